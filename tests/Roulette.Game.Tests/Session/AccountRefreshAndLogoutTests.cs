/*
 * Checks what entering the lobby, a failed refresh and a logout do to the stored preferences, the
 * secrets, and the manager's session and socket, and when the lobby offers an update. Tests
 * prepare a signed-in player, usually through SignedInGuest, and then call EnterLobby, which runs
 * the lobby until its overlay is gone. The stored state is changed between those two steps, since
 * the refresh at the lobby start is what rewrites it. The server is shared by the tests of the
 * class, while every game has its own profile folder.
 */
using Roulette.Engine.Storage;
using Roulette.Net;

namespace Roulette.Game.Tests;

public sealed class AccountRefreshAndLogoutTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// Profile folders to delete in Dispose; xUnit creates a new instance per test, so the list
    /// covers one test.
    /// </summary>
    private readonly List<string> _roots = [];

    /// <summary>
    /// Signs in a new guest without entering the lobby, so preferences set by the caller are still
    /// untouched by a refresh. The device id is obtained before ConnectAsync, and NewAccountCreated
    /// confirms that the server did not know it. The caller owns the returned harness and disposes
    /// it.
    /// </summary>
    private GameHarness SignedInGuest()
    {
        var game = new GameHarness(server.Port);
        _roots.Add(game.Root);
        game.Load(SceneNames.PostRegistrationConnection);
        game.Manager.GetDeviceId();
        Assert.Equal(AuthenticationResponse.NewAccountCreated, game.Await(game.Manager.ConnectAsync()));
        return game;
    }

    /// <summary>
    /// Waiting for the overlay matters: the scene becomes active before the refresh has finished,
    /// and assertions made earlier could see half-written preferences.
    /// </summary>
    private static void EnterLobby(GameHarness game)
    {
        game.Load(SceneNames.Lobby);
        game.RunUntil(() => !game.OverlayShown);
    }

    [Fact]
    public void The_refresh_keeps_exactly_the_surviving_keys_and_writes_the_account()
    {
        using var game = SignedInGuest();
        var prefs = game.Prefs;
        prefs.SetString(PrefKeys.LoginAs, "Guest");
        prefs.SetString(PrefKeys.Email, "kept@roulette.local");
        prefs.SetInt(PrefKeys.ChatPack(2), 1);
        // Video and "india" are not in KeysAfterRefresh, so the key comparison below fails if the
        // refresh lets them through.
        prefs.SetInt(PrefKeys.Video, 1);
        prefs.SetString(PrefKeys.MatchId, "m-1");
        prefs.SetInt(PrefKeys.AvatarCount(1), 1);
        prefs.SetInt("india", 1);
        game.Await(game.Secrets.SetAsync(PrefKeys.Password, "kept-password-1"));

        EnterLobby(game);

        Assert.Equal(EntryFlowTests.KeysAfterRefresh, prefs.Keys);
        Assert.Equal("Guest", prefs.GetString(PrefKeys.LoginAs));
        Assert.Equal("kept@roulette.local", prefs.GetString(PrefKeys.Email));
        // Pack 2 alone was set, yet the key comparison above requires all four pack keys: the
        // refresh writes the others as 0, giving 0, 1, 0, 0.
        Assert.Equal([0, 1, 0, 0], Enumerable.Range(1, 4).Select(n => prefs.GetInt(PrefKeys.ChatPack(n))));
        var user = game.Manager.Account!.User;
        Assert.Equal(user.Username, prefs.GetString(PrefKeys.Username));
        Assert.Equal(user.DisplayName, prefs.GetString(PrefKeys.DisplayName));
        Assert.Equal(ServerFixture.StartingCoins.ToString(), prefs.GetString(PrefKeys.WalletCoins));
        Assert.Equal("avatar1", prefs.GetString(PrefKeys.AvatarName));
        Assert.NotEqual("", prefs.GetString(PrefKeys.CollectFreeChips));
        // The token is cleared with the preferences; the password is not a preference and stays.
        Assert.Null(game.StoredToken());
        Assert.Equal("kept-password-1", game.StoredPassword());
    }

    [Fact]
    public void A_refresh_whose_fetch_fails_changes_nothing()
    {
        using var game = SignedInGuest();
        game.Prefs.SetInt(PrefKeys.Video, 1);
        var before = game.Prefs.Keys;
        // Without a session the account cannot be fetched, which forces the failure.
        game.Manager.Session = null;
        var refresh = game.Engine.CreateObject("Refresh").AddComponent<AccountRefresh>();

        // True does not mean that the account was fetched; the unchanged keys and the kept token
        // show that the refresh clears nothing before it has the new data.
        Assert.True(game.Await(refresh.RefreshAsync()));

        Assert.Equal(before, game.Prefs.Keys);
        Assert.NotNull(game.StoredToken());
    }

    [Fact]
    public void Logout_clears_preferences_password_and_token_and_returns_to_the_sign_in_screen()
    {
        using var game = SignedInGuest();
        game.Prefs.SetString(PrefKeys.LoginAs, "Guest");
        game.Await(game.Secrets.SetAsync(PrefKeys.Password, "a-password-1"));
        EnterLobby(game);
        // Keep the reference now: the manager has dropped its socket after logout, and this one
        // must still be checked for being closed.
        var socket = game.Manager.Socket;
        Assert.True(socket.IsConnected);

        // The first click just opens the confirmation panel; the logout itself starts with
        // LogoutYes.
        game.Click("Logout");
        Assert.True(game.Find("PanelLogout").ActiveSelf);
        game.Click("PanelLogout/LogoutYes");
        game.RunUntil(() => game.ActiveScene == SceneNames.Registration);

        // The whole message is compared, so its spelling must equal what the logout logs.
        Assert.Contains("here is Lobout()", game.Logs.Messages);
        Assert.Empty(game.Prefs.Keys);
        Assert.Null(game.StoredPassword());
        Assert.Null(game.StoredToken());
        Assert.False(socket.IsConnected);
        Assert.Null(game.Manager.Session);
        Assert.Null(game.Manager.CurrentClient);
        Assert.Null(game.Manager.CurrentSocket);
        // Saved at once: the file on disk is empty too.
        using var reread = PreferenceStore.Open(game.Directories);
        Assert.Empty(reread.Keys);
        // The sign-in screen waits: nothing tells it how to sign in.
        game.Host.RunFor(3);
        Assert.Equal(SceneNames.Registration, game.ActiveScene);
    }

    [Fact]
    public void After_logout_guest_play_builds_a_new_client_and_socket_and_signs_in_by_device()
    {
        using var game = SignedInGuest();
        EnterLobby(game);
        var oldSocket = game.Manager.Socket;
        // Begin starts the logout directly, without the confirmation panel.
        game.Engine.FindComponent<Logout>()!.Begin();
        game.RunUntil(() => game.ActiveScene == SceneNames.Registration);

        game.Click("PlayAsGuest");
        game.RunUntil(() => game.ActiveScene == SceneNames.Lobby && !game.OverlayShown);

        Assert.NotSame(oldSocket, game.Manager.Socket);
        Assert.True(game.Manager.Socket.IsConnected);
        // The device already has an account from SignedInGuest, so create=false succeeds and no
        // create=true request follows it, unlike on a new device.
        Assert.Equal("POST /v1/auth/device?create=false", game.Requests.Matching("/v1/auth/").Last());
    }

    [Fact]
    public void Logout_without_a_connected_socket_still_clears_everything()
    {
        var address = "player-" + Guid.NewGuid().ToString("N")[..12] + "@" + GameHarness.Domain;
        using var game = new GameHarness(server.Port);
        _roots.Add(game.Root);
        game.Load(SceneNames.PostRegistrationConnection);
        // Signing in on the client and assigning the session by hand bypasses ConnectAsync, so no
        // socket comes into being; the CurrentSocket assertion below guards that precondition.
        game.Manager.Session = game.Await(game.Manager.Client.AuthenticateEmailAsync(address, "a-password-1", create: true));
        game.Prefs.SetString(PrefKeys.LoginAs, "Email");
        EnterLobby(game);
        Assert.Null(game.Manager.CurrentSocket);

        game.Engine.FindComponent<Logout>()!.Begin();
        game.RunUntil(() => game.ActiveScene == SceneNames.Registration);

        Assert.Empty(game.Prefs.Keys);
        Assert.Null(game.Manager.Session);
    }

    [Theory]
    [InlineData("1.0.0", false)] // the server answers "1.0.0"
    [InlineData("0.9", true)]
    [InlineData("1.0", true)]    // compared exactly
    public void The_lobby_offers_the_update_when_the_server_names_another_version(string appVersion, bool offered)
    {
        // A new device id per row gives every row its own guest on the shared server.
        var platform = new Roulette.Engine.Platform.ConfigurablePlatform { AppVersion = appVersion, DeviceId = Guid.NewGuid().ToString("N") };
        using var game = new GameHarness(server.Port, platform: platform);
        _roots.Add(game.Root);
        game.Load(SceneNames.PostRegistrationConnection);
        game.Manager.GetDeviceId();
        game.Await(game.Manager.ConnectAsync());

        EnterLobby(game);
        // The panel is settled once the version check has ended; without this wait the row
        // expecting no offer could pass before the server had answered.
        game.Await(game.Engine.Instances.Get<Lobby>().VersionCheck);
        Assert.Single(game.Requests.Matching("/v1/rpc/getAppVersion"));

        Assert.Equal(offered, game.Find("UpdateGamePanel").ActiveSelf);
    }

    public void Dispose()
    {
        foreach (var root in _roots) GameHarness.DeleteRoot(root);
    }
}
