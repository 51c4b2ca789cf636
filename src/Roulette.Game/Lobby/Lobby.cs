using System.Text.Json;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The lobby controller. This first form shows the player's avatar, flag, display name and wallet after
/// the account refresh, checks the application version, and offers the logout; the lobby's other
/// features attach to the same controller.
/// </summary>
public sealed class Lobby : ScreenController
{
    public Button? PlayerProfileSection { get; private set; }
    public Image? AvatarImage { get; set; }
    public Button? CoinsSection { get; private set; }
    /// <summary>The "Logout" button of the top bar.</summary>
    public Button? LogoutButton { get; private set; }
    public SceneObject? PanelLogout { get; private set; }
    public SceneObject? UpdateGamePanel { get; set; }

    /// <summary>The version check started at wake-up; it runs on by itself.</summary>
    internal Task VersionCheck { get; private set; } = Task.CompletedTask;

    // Asked for as "Lobby" by the pre-lobby and as "lobby" by the start-up loader: one scene.
    protected override bool IsOwnScene(string sceneName) => SceneNames.IsLobby(sceneName);

    protected override void OnRegistered() => VersionCheck = CheckAppVersionAsync();

    protected override void OnScreenLoaded(Scene scene)
    {
        Services.Overlay?.ShowLoading();

        PlayerProfileSection = FindButton("PlayerProfileSection");
        CoinsSection = FindButton("CoinsSection");
        LogoutButton = FindButton("Logout");
        PanelLogout = Engine.FindObject("PanelLogout", includeHidden: true);
        if (LogoutButton is not null)
        {
            LogoutButton.Clicked.RemoveAllListeners();
            LogoutButton.Clicked.AddListener(OnClickLogout);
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
            var refresh = Engine.FindComponent<AccountRefresh>(includeHidden: true);
            if (refresh is not null) await refresh.RefreshAsync();
        }
        catch (Exception e)
        {
            Log.Error("here is the exception" + ErrorDescriber.Describe(e));
            return;
        }
        await AssignLobbyProfileData();
        Services.Overlay?.HideLoading();
    }

    /// <summary>Stores <paramref name="coins"/> under "walletcoins" and shows it unchanged on the wallet display.</summary>
    public void SetPlayerWalletCoins(string coins)
    {
        Services.Prefs.SetString(PrefKeys.WalletCoins, coins);
        var label = CoinsSection?.SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true);
        if (label is not null) label.Text = coins;
    }

    /// <summary>Shows flag, avatar, display name and wallet from the stored preferences.</summary>
    public Task<bool> AssignLobbyProfileData()
    {
        var prefs = Services.Prefs;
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

    public void OnClickLogout()
    {
        RemoveAllBottomPanels();
        PanelLogout?.SetActive(true);
        PlayClickSound();
    }

    /// <summary>The confirm button of the logout panel: starts the logout.</summary>
    public void OnClickPanelLogoutButton()
    {
        RemoveAllBottomPanels();
        Engine.FindComponent<Logout>(includeHidden: true)?.Begin();
        PlayClickSound();
    }

    public void PlayClickSound() => Services.Sounds?.PlaySound(SoundIds.Click);

    private async Task CheckAppVersionAsync()
    {
        try
        {
            var manager = Services.Sessions;
            if (manager?.Session is null) return;
            var payload = await manager.Client.RpcAsync(manager.Session, "getAppVersion");
            if (string.IsNullOrEmpty(payload)) return;
            var version = JsonSerializer.Deserialize<string>(payload);
            if (version is not null && version != Services.Platform.AppVersion) UpdateGamePanel?.SetActive(true);
        }
        catch (Exception e)
        {
            Log.Error("The version check failed: " + ErrorDescriber.Describe(e));
        }
    }

    private Button? FindButton(string name) => Engine.FindObject(name, includeHidden: true)?.GetComponent<Button>();
}
