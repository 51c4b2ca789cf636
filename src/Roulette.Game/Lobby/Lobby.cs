using System.Text.Json;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The lobby controller: the header (avatar, flag, name, wallet), the buttons and their panels, the version
/// check, and the start-up sequence behind the loading overlay (account, header, free chips, avatars,
/// flags, packs). It is also the one place that shows the wallet balance.
/// </summary>
public sealed class Lobby : ScreenController
{
    public const string PartlyLoadedNotice = "Part of the lobby could not be loaded. Check your connection; everything else works.";

    public Button? PlayerProfileSection { get; private set; }
    public Image? AvatarImage { get; set; }
    public Button? CoinsSection { get; private set; }
    public Button? RouletteCard { get; private set; }
    public Button? RateUs { get; private set; }
    public Button? Watch { get; private set; }
    public Button? Settings { get; private set; }
    /// <summary>The "Logout" button of the top bar.</summary>
    public Button? LogoutButton { get; private set; }
    public Button? PrivacyPolicy { get; private set; }
    /// <summary>The bottom row's e-mail button, shown to a guest: it opens <see cref="EmailSignUpPanel"/>.</summary>
    public Button? EmailSignUp { get; private set; }

    public SceneObject? PanelRateUs { get; private set; }
    public SceneObject? PanelWatch { get; private set; }
    public SceneObject? PanelSetting { get; private set; }
    public SceneObject? PanelLogout { get; private set; }
    public SceneObject? ProfileSelection { get; private set; }
    public SceneObject? UpdateDisplayNamePanel { get; private set; }
    public SceneObject? RouletteBuyInPanel { get; private set; }
    public SceneObject? EmailSignUpPanel { get; private set; }
    public SceneObject? UpdateGamePanel { get; set; }

    /// <summary>The version check started at wake-up; it runs on by itself.</summary>
    internal Task VersionCheck { get; private set; } = Task.CompletedTask;

    /// <summary>The start-up sequence of this visit; true when every step succeeded.</summary>
    public Task<bool> StartUp { get; private set; } = Task.FromResult(false);

    // Asked for as "Lobby" by the pre-lobby and as "lobby" by the start-up loader: one scene.
    protected override bool IsOwnScene(string sceneName) => SceneNames.IsLobby(sceneName);

    protected override void OnRegistered() => VersionCheck = CheckAppVersionAsync();

    protected override void OnScreenLoaded(Scene scene)
    {
        ProfileSelection = FindPanel("ProfileSelection");
        UpdateDisplayNamePanel = FindPanel("UpdateDisplayNamePanel");
        Services.Overlay?.ShowLoading();

        PlayerProfileSection = Bind("PlayerProfileSection", OpenProfilePanel);
        CoinsSection = Bind("CoinsSection", null);
        RouletteCard = Bind("RouletteCard", OpenBuyIn);
        RateUs = Bind("Rateus", OnClickRateUs);
        Watch = Bind("Watch", OnClickWatch);
        Settings = Bind("settings", OnClickSettings);
        LogoutButton = Bind("Logout", OnClickLogout);
        PrivacyPolicy = Bind("PrivacyPolicy", OnClickPrivacyPolicy);
        EmailSignUp = Bind(LobbyScene.EmailSignUpButton, OnClickEmailSignUp);
        // A player who signed in by e-mail has an e-mail account already.
        EmailSignUp?.SceneObject.SetActive(Services.Prefs.GetString(PrefKeys.LoginAs) != "Email");

        PanelRateUs = FindPanel("PanelRateUs");
        PanelWatch = FindPanel("PanelWatch");
        PanelSetting = FindPanel("PanelSetting");
        PanelLogout = FindPanel("PanelLogout");
        RouletteBuyInPanel = FindPanel("RouletteBuyInPanel");
        EmailSignUpPanel = FindPanel("EmailSignUpPanel");
        RemoveAllBottomPanels();

        Engine.Instances.Find<AdsManager>()?.Initialize();
        var done = new TaskCompletionSource<bool>();
        StartUp = done.Task;
        StartSequence(async () => done.TrySetResult(await StartUpAsync()));
    }

    /// <summary>
    /// Every step runs, each on its own: a failing one is logged and the rest go on, so the overlay always
    /// hides and the lobby works with what did load; a notice then says that something is missing.
    /// </summary>
    private async Task<bool> StartUpAsync()
    {
        var ok = true;
        ok &= await Step(async () =>
        {
            if (Engine.FindComponent<AccountRefresh>(includeHidden: true) is not { } refresh) return;
            await refresh.RefreshAsync();
            // The refresh logs its own failure and keeps the stored values; the lobby still says something is missing.
            if (refresh.LastRefreshFailed) throw new InvalidOperationException("the account was not refreshed");
        }, e => "here is the exception" + ErrorDescriber.Describe(e));
        ok &= await Step(AssignLobbyProfileData, e => "The lobby header failed " + ErrorDescriber.Describe(e));
        ok &= await Step(async () =>
        {
            if (Find<FreeChips>() is { } chips && !await chips.CollectChipsAsync()) throw new InvalidOperationException("no server time");
        },
            e => "The free chips failed " + ErrorDescriber.Describe(e));
        ok &= await Step(async () => { if (Find<ProfilePanel>() is { } p) await p.InitializeAvatars(); },
            e => ErrorDescriber.Describe(e) + "task4");
        ok &= await Step(async () => { if (Find<ProfilePanel>() is { } p) await p.InitializeFlag(); },
            e => "exception task 5 " + ErrorDescriber.Describe(e));
        // What the server recorded as unlocked; without it the packs show what this run already knew.
        ok &= await Step(async () => { if (Find<PackOwnership>() is { } o) await o.ReadBackAsync(); },
            e => "Couldn't read the unlocked packs " + ErrorDescriber.Describe(e));
        ok &= await Step(async () => { if (Find<EmojiPacks>() is { } p) await p.InitializeEmojies(); },
            e => "exception task 6" + ErrorDescriber.Describe(e));
        ok &= await Step(async () => { if (Find<ChatPacks>() is { } p) await p.InitializeChatPacks(); },
            e => "exception task 7" + ErrorDescriber.Describe(e));

        Services.Overlay?.HideLoading();
        if (!ok) ShowNotice(PartlyLoadedNotice);
        if (Services.Sessions is { CheckLobbyAd: >= 1 }) Find<AdsManager>()?.ShowInterstitial();
        return ok;
    }

    private static async Task<bool> Step(Func<Task> step, Func<Exception, string> describe)
    {
        try
        {
            await step();
            return true;
        }
        catch (Exception e)
        {
            Log.Error(describe(e));
            return false;
        }
    }

    /// <summary>Stores <paramref name="coins"/> under "walletcoins" and shows it unchanged on the wallet display.</summary>
    public void SetPlayerWalletCoins(string coins)
    {
        Services.Prefs.SetString(PrefKeys.WalletCoins, coins);
        var label = CoinsSection?.SceneObject.GetComponentInChildren<TextLabel>(includeHidden: true);
        if (label is not null) label.Text = coins;
        Log.Info("Wallet shows " + coins);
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

    /// <summary>Hides every panel the lobby's buttons open.</summary>
    public void RemoveAllBottomPanels()
    {
        foreach (var panel in new[] { PanelRateUs, PanelWatch, PanelSetting, PanelLogout, ProfileSelection, UpdateDisplayNamePanel, RouletteBuyInPanel, EmailSignUpPanel })
            panel?.SetActive(false);
    }

    /// <summary>Shows <paramref name="message"/> on the lobby's notice.</summary>
    public void ShowNotice(string message)
    {
        var notice = Engine.FindObject("LobbyNotice", includeHidden: true);
        if (notice is null) return;
        if (notice.Find("Box/Message")?.GetComponent<TextLabel>() is { } label) label.Text = message;
        notice.SetActive(true);
        notice.SetAsLastSibling();
    }

    public void OpenProfilePanel()
    {
        RemoveAllBottomPanels();
        ProfileSelection?.SetActive(true);
        Find<ProfilePanel>()?.InitState();
        PlayClickSound();
    }

    /// <summary>Opens the table buy-in over whatever is shown.</summary>
    public void OpenBuyIn()
    {
        RouletteBuyInPanel?.SetActive(true);
        RouletteBuyInPanel?.SetAsLastSibling();
        PlayClickSound();
    }

    public void OnClickRateUs() => ShowOnly(PanelRateUs);
    public void OnClickWatch() => ShowOnly(PanelWatch);
    public void OnClickSettings() => ShowOnly(PanelSetting);
    public void OnClickLogout() => ShowOnly(PanelLogout);
    public void OnClickEmailSignUp() => ShowOnly(EmailSignUpPanel);

    public void OnClickPrivacyPolicy()
    {
        RemoveAllBottomPanels();
        OpenUrl(Services.Settings.PrivacyPolicyUrl);
        PlayClickSound();
    }

    /// <summary>The rate button of the rate-us panel: the store page.</summary>
    public void OnClickPanelRateUsButton()
    {
        RemoveAllBottomPanels();
        GotoAppPage();
        PlayClickSound();
    }

    /// <summary>The close button of the watch panel.</summary>
    public void OnClickPanelWatchButton()
    {
        RemoveAllBottomPanels();
        PlayClickSound();
    }

    /// <summary>The confirm button of the logout panel: starts the logout.</summary>
    public void OnClickPanelLogoutButton()
    {
        RemoveAllBottomPanels();
        Engine.FindComponent<Logout>(includeHidden: true)?.Begin();
        PlayClickSound();
    }

    /// <summary>Opens the game's store page: the configured prefix followed by the application's identifier.</summary>
    public void GotoAppPage() => OpenUrl(Services.Settings.StorePagePrefix + Services.Platform.AppIdentifier);

    public void PlayClickSound() => Services.Sounds?.PlaySound(SoundIds.Click);

    private void ShowOnly(SceneObject? panel)
    {
        RemoveAllBottomPanels();
        panel?.SetActive(true);
        PlayClickSound();
    }

    private void OpenUrl(string url)
    {
        if (!Services.Platform.OpenUrl(url)) Log.Warning("Couldn't open " + url);
    }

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

    private T? Find<T>() where T : class => Engine.Instances.Find<T>();

    private SceneObject? FindPanel(string name) => Engine.FindObject(name, includeHidden: true);

    /// <summary>Finds a button, drops the actions it had and binds <paramref name="action"/> (none for the wallet).</summary>
    private Button? Bind(string name, Action? action)
    {
        var button = Engine.FindObject(name, includeHidden: true)?.GetComponent<Button>();
        if (button is null) return null;
        button.Clicked.RemoveAllListeners();
        if (action is not null) button.Clicked.AddListener(action);
        return button;
    }
}
