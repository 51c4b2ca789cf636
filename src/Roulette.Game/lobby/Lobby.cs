using System.Text.Json;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;
using Roulette.Game.Common;
using Roulette.Game.Session;

namespace Roulette.Game.Lobby;

/// <summary>
/// The lobby controller. This first form shows the player's avatar, flag, display name and wallet after
/// the account refresh, checks the application version, and offers the logout; the lobby's other
/// features attach to the same controller.
/// </summary>
public sealed class Lobby : Component
{
    public static Lobby? instance;

    public Button? PlayerProfileSection;
    public Image? AvatarImage;
    public Button? CoinsSection;
    public Button? logout;
    public SceneObject? PanelLogout;
    public SceneObject? UpdateGamePanel;

    /// <summary>The version check started at wake-up; it runs on by itself.</summary>
    internal Task VersionCheck { get; private set; } = Task.CompletedTask;

    protected override void OnCreate()
    {
        VersionCheck = CheckAppVersionAsync();
        if (!ScreenInstances.Register(ref instance, this)) return;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        // Asked for as "Lobby" by the pre-lobby and as "lobby" by the start-up loader: one scene.
        if (!SceneNames.IsLobby(scene.Name)) return;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;

        NotificationCanvas.AttachLiveTo(scene);
        NotificationCanvas.instance?.ShowLoading();

        PlayerProfileSection = FindButton("PlayerProfileSection");
        CoinsSection = FindButton("CoinsSection");
        logout = FindButton("Logout");
        PanelLogout = Engine.FindObject("PanelLogout", includeHidden: true);
        if (logout is not null)
        {
            logout.Clicked.RemoveAllListeners();
            logout.Clicked.AddListener(onClickLogout);
        }
        // The wallet display has no click action.
        CoinsSection?.Clicked.RemoveAllListeners();
        RemoveAllBottomPanels();

        StartSequence(StartUpAsync);
    }

    private async Task StartUpAsync()
    {
        try
        {
            var refresh = Engine.FindComponent<getUserAccount>(includeHidden: true);
            if (refresh is not null) await refresh.GetUserAccount();
        }
        catch (Exception e)
        {
            Log.Error("here is the exception" + SessionManager.Describe(e));
            return;
        }
        await assignLobbyProfileData();
        NotificationCanvas.instance?.HideLoading();
    }

    /// <summary>Stores <paramref name="coins"/> under "walletcoins" and shows it unchanged on the wallet display.</summary>
    public void SetPlayerWalletCoins(string coins)
    {
        GameServices.Prefs.SetString(PrefKeys.WalletCoins, coins);
        var label = CoinsSection?.SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true);
        if (label is not null) label.Text = coins;
    }

    /// <summary>Shows flag, avatar, display name and wallet from the stored preferences.</summary>
    public Task<bool> assignLobbyProfileData()
    {
        var prefs = GameServices.Prefs;
        if (PlayerProfileSection is not null)
        {
            var flag = PlayerProfileSection.GetComponent<Image>();
            if (flag is not null) Art.Show(flag, "flags/" + prefs.GetString(PrefKeys.FlagName));
            var name = PlayerProfileSection.SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true);
            if (name is not null) name.Text = prefs.GetString(PrefKeys.DisplayName).ToUpperInvariant();
        }
        if (AvatarImage is not null) Art.Show(AvatarImage, "images/" + prefs.GetString(PrefKeys.AvatarName));
        SetPlayerWalletCoins(prefs.GetString(PrefKeys.WalletCoins));
        return Task.FromResult(true);
    }

    public void RemoveAllBottomPanels()
    {
        PanelLogout?.SetActive(false);
    }

    public void onClickLogout()
    {
        RemoveAllBottomPanels();
        PanelLogout?.SetActive(true);
        onClickSound();
    }

    /// <summary>The confirm button of the logout panel: starts the logout.</summary>
    public void onClickPanelLogoutBtn()
    {
        RemoveAllBottomPanels();
        Engine.FindComponent<logout>(includeHidden: true)?.Logout();
        onClickSound();
    }

    public void onClickSound() => SoundManager.instance?.playSound(SoundIds.Click);

    private async Task CheckAppVersionAsync()
    {
        try
        {
            var manager = SessionManager.instance;
            if (manager?.Session is null) return;
            var payload = await manager.Client.RpcAsync(manager.Session, "getAppVersion");
            if (string.IsNullOrEmpty(payload)) return;
            var version = JsonSerializer.Deserialize<string>(payload);
            if (version is not null && version != GameServices.Platform.AppVersion) UpdateGamePanel?.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Error("The version check failed: " + SessionManager.Describe(e));
        }
    }

    private Button? FindButton(string name) => Engine.FindObject(name, includeHidden: true)?.GetComponent<Button>();
}
