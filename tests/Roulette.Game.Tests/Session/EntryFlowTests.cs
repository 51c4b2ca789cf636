using Roulette.Engine.Platform;
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

public sealed class EntryFlowTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly List<string> _roots = [];

    /// <summary>The thirteen keys a lobby start leaves: the six survivors of the refresh and the seven account values.</summary>
    public static readonly string[] KeysAfterRefresh =
    [
        "Email", "avatarName", "chatpack1", "chatpack2", "chatpack3", "chatpack4", "collectFreeChips",
        "displayname", "flagName", "loginAs", "spinningWheelTimer", "username", "walletcoins",
    ];

    private GameHarness Start(string? root = null, IPlatform? platform = null)
    {
        var game = new GameHarness(server.Port, root, platform: platform);
        _roots.Add(game.Root);
        return game;
    }

    private static void RunUntilLobbyReady(GameHarness game) =>
        game.RunUntil(() => game.ActiveScene is "Lobby" or "lobby" && !game.OverlayShown);

    [Fact]
    public void Fresh_start_plays_as_guest_from_the_menu_into_the_lobby_with_the_account_in_the_preferences()
    {
        using var game = Start();
        game.Load(GameApp.StartSceneName);

        // First start: the intro for 6 s, the loading overlay for 3 s, then the main menu.
        Assert.True(game.Find("VideoPanel").ActiveSelf);
        Assert.False(game.Find("StaticObjPanel").ActiveSelf);
        Assert.Equal(1, game.Prefs.GetInt(PrefKeys.Video));
        game.Host.RunFor(6.0);
        Assert.False(game.Find("VideoPanel").ActiveSelf);
        Assert.True(game.OverlayShown);
        game.Host.RunFor(3.0);
        Assert.False(game.OverlayShown);
        Assert.True(game.Find("StaticObjPanel").ActiveSelf);

        game.Click("StaticObjPanel/GuestMenuButton");
        RunUntilLobbyReady(game);

        Assert.Equal(SceneNames.Lobby, game.ActiveScene);
        Assert.Equal(KeysAfterRefresh, game.Prefs.Keys);
        var account = game.Manager.Account!;
        Assert.Equal("Guest", game.Prefs.GetString(PrefKeys.LoginAs));
        Assert.Equal(account.User.Username, game.Prefs.GetString(PrefKeys.Username));
        Assert.Equal(account.User.DisplayName, game.Prefs.GetString(PrefKeys.DisplayName));
        Assert.Equal(ServerFixture.StartingCoins.ToString(), game.Prefs.GetString(PrefKeys.WalletCoins));
        Assert.Equal("avatar1", game.Prefs.GetString(PrefKeys.AvatarName));
        Assert.NotEqual("", game.Prefs.GetString(PrefKeys.FlagName));
        // The lobby shows what the refresh stored.
        Assert.Equal(ServerFixture.StartingCoins.ToString(), game.Find("CoinsSection/Text").GetComponent<TextLabel>()!.Text);
        Assert.Equal(account.User.DisplayName.ToUpperInvariant(), game.Find("PlayerProfileSection/Text").GetComponent<TextLabel>()!.Text);
        // The refresh also dropped the token, so the next start signs in by device again.
        Assert.Null(game.StoredToken());
    }

    [Fact]
    public void A_returning_guest_sees_the_intro_and_is_signed_in_by_the_sign_in_screen()
    {
        string root;
        using (var first = Start())
        {
            first.Load(SceneNames.Registration);
            first.Click("PlayAsGuest");
            RunUntilLobbyReady(first);
            root = first.Root;
        }

        using var game = Start(root);
        game.Load(GameApp.StartSceneName);
        Assert.True(game.Find("VideoPanel").ActiveSelf); // "video" went with the refresh
        game.Host.RunFor(9.0);
        game.Click("StaticObjPanel/EmailMenuButton");
        // The stored "Guest" signs in at once, whatever the menu asked for.
        RunUntilLobbyReady(game);
        Assert.Equal(["POST /v1/auth/device?create=false", "GET /v1/account"], game.Requests.Matching("/v1/a").Take(2));
    }

    /// <summary>A profile whose guest signed in once (token and device id stored, intro seen) but never reached the lobby.</summary>
    private string GuestWhoseLobbyNeverStarted()
    {
        using var first = Start();
        first.Load(SceneNames.PostRegistrationConnection);
        first.Manager.GetDeviceId();
        Assert.Equal(AuthenticationResponse.NewAccountCreated, first.Await(first.Manager.ConnectAsync()));
        first.Prefs.SetInt(PrefKeys.Video, 1);
        return first.Root;
    }

    [Fact]
    public void A_guest_whose_lobby_never_started_is_signed_in_by_the_start_up_loader()
    {
        var root = GuestWhoseLobbyNeverStarted();

        using var game = Start(root);
        game.Load(GameApp.StartSceneName);
        RunUntilLobbyReady(game);

        Assert.Equal(SceneNames.LobbyLowerCase, game.ActiveScene);
        Assert.Contains("Play as Guest", game.Logs.Messages);
        Assert.Empty(game.Requests.Matching("/v1/auth/")); // the stored token was restored
        Assert.Equal(KeysAfterRefresh, game.Prefs.Keys);
    }

    [Fact]
    public void A_server_that_goes_away_after_the_automatic_guest_sign_in_leaves_the_main_menu_usable()
    {
        var root = GuestWhoseLobbyNeverStarted();

        using var game = Start(root);
        var accountReads = 0;
        // The sign-in's own account read goes through; the loader's read that follows finds no server.
        game.Requests.DropWhen = line => line == "GET /v1/account" && ++accountReads == 2;
        game.Load(GameApp.StartSceneName);
        game.RunUntil(() => game.Logs.Messages.Any(m => m.StartsWith("Couldn't fetch the account for the lobby: ", StringComparison.Ordinal)));
        game.Host.Step();

        Assert.Equal(GameApp.StartSceneName, game.ActiveScene);
        Assert.False(game.OverlayShown);
        Assert.True(game.Find("StaticObjPanel").ActiveSelf);
        // Nothing of the half-finished sign-in was written; what was stored before is still there.
        Assert.Equal("", game.Prefs.GetString(PrefKeys.UserId));
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(game.Platform.DeviceId, game.Prefs.GetString(PrefKeys.DeviceId));
        Assert.NotNull(game.StoredToken());
    }

    [Fact]
    public void Two_taps_on_the_guest_button_start_one_sign_in()
    {
        // The first tap's sign-in waits at its internet probe while the later taps come.
        HeldReachability? probe = null;
        using var game = new GameHarness(server.Port, wrapPlatform: p => probe = new HeldReachability(p));
        _roots.Add(game.Root);
        game.Load(SceneNames.Registration);

        game.Click("PlayAsGuest");
        game.Click("PlayAsGuest");
        game.Host.Step();
        game.Click("PlayAsGuest");
        probe!.Release();
        RunUntilLobbyReady(game);

        Assert.Equal(1, game.LogCount("Loading Pre lobby scene"));
        Assert.Equal(["POST /v1/auth/device?create=false", "POST /v1/auth/device?create=true"], game.Requests.Matching("/v1/auth/"));
    }

    [Fact]
    public void A_refused_guest_sign_in_returns_to_a_sign_in_screen_that_waits_for_the_guest_button()
    {
        // The server answers (the reachability probe passes) but refuses every request of this client.
        using var game = new GameHarness(server.Port, configure: s => s with { ServerKey = "not-the-server-key" });
        _roots.Add(game.Root);
        game.Prefs.SetString(PrefKeys.LoginAs, "Guest");
        game.Load(SceneNames.Registration);

        game.RunUntil(() => game.LogCount(">> Connection Error") == 1 && game.ActiveScene == SceneNames.Registration);
        game.Host.Step();
        // Signing in again by itself would repeat the refused attempt without end; the button stays wired instead.
        Assert.Equal(1, game.Find("PlayAsGuest").GetComponent<Button>()!.Clicked.ListenerCount);
        Assert.Equal(1, game.LogCount("Loading Pre lobby scene"));
        Assert.Equal("Guest", game.Prefs.GetString(PrefKeys.LoginAs));

        game.Click("PlayAsGuest");
        game.RunUntil(() => game.LogCount(">> Connection Error") == 2 && game.ActiveScene == SceneNames.Registration);
        game.Host.Step();
        Assert.Equal(2, game.LogCount("Loading Pre lobby scene"));
        Assert.Equal(1, game.Find("PlayAsGuest").GetComponent<Button>()!.Clicked.ListenerCount);
        Assert.Null(game.StoredToken());
    }

    [Theory]
    [InlineData("guest")]
    [InlineData("login")]
    public void Without_internet_signing_in_leads_to_the_no_internet_screen_and_back(string how)
    {
        var offline = new ConfigurablePlatform { InternetReachable = false, ServerReachable = false };
        using var game = Start(platform: offline);
        game.Load(SceneNames.Registration);

        if (how == "guest")
        {
            game.Click("PlayAsGuest");
        }
        else
        {
            game.Click("OpenLoginButton");
            game.Type("LoginPanel/EmailInputField", "player@" + GameHarness.Domain);
            game.Type("LoginPanel/PasswordInputField", "a-password-1");
            game.Click("LoginPanel/LoginButton");
        }
        game.RunUntil(() => game.ActiveScene == SceneNames.PostRegistrationConnection);
        Assert.Empty(game.Prefs.Keys);
        Assert.Empty(game.Requests.Requests);

        game.Click("OkButton");
        game.Host.Step();
        Assert.Equal(SceneNames.Registration, game.ActiveScene);
        // The sign-in screen wires its guest button again on every load.
        game.Click("PlayAsGuest");
        game.RunUntil(() => game.ActiveScene == SceneNames.PostRegistrationConnection);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Facebook")]
    public void Without_a_known_sign_in_kind_the_sign_in_screen_waits(string loginAs)
    {
        using var game = Start();
        if (loginAs.Length > 0) game.Prefs.SetString(PrefKeys.LoginAs, loginAs);
        game.Load(SceneNames.Registration);
        game.Host.RunFor(5.0);

        Assert.Equal(SceneNames.Registration, game.ActiveScene);
        Assert.Empty(game.Requests.Requests);
    }

    public void Dispose()
    {
        foreach (var root in _roots) GameHarness.DeleteRoot(root);
    }
}
