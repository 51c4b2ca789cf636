
/*
 * Drives the session manager through a headless game against a real local server, checking how it
 * signs in, restores a stored token, fails and disconnects. Each test starts a harness on a
 * profile directory, signs in through the shared helper, then compares the recorded HTTP requests,
 * events, log lines and stored values. Restart tests start a second harness on the first one's
 * directory, so only what was saved there carries over. The directories are deleted after each
 * test, once its harnesses are disposed.
 */
namespace Roulette.Game.Tests;

public sealed class SessionManagerTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly List<string> _roots = [];

    /// <summary>
    /// A null root gives a fresh profile with its own device id, so the shared server sees an
    /// unknown device; passing an earlier root simulates a restart on the same device. A null port
    /// means the fixture's server.
    /// </summary>
    private GameHarness Start(string? root = null, TimeProvider? time = null, int? port = null, bool eraseAtStart = false)
    {
        var game = new GameHarness(port ?? server.Port, root, time, configure: s => s with { EraseStoredSignInOnStart = eraseAtStart });
        _roots.Add(game.Root);
        // A quiet scene that carries the session manager.
        game.Load(SceneNames.PostRegistrationConnection);
        return game;
    }

    /// <summary>
    /// Subscribe before signing in, since earlier events are missed. The returned list keeps
    /// filling as events fire, so comparing it checks both order and count.
    /// </summary>
    private static List<string> RecordEvents(SessionManager manager)
    {
        var events = new List<string>();
        manager.OnNewAccountCreated += () => events.Add("new account");
        manager.OnConnectionSuccess += () => events.Add("success");
        manager.OnConnectionFailure += () => events.Add("failure");
        return events;
    }

    /// <summary>
    /// GetDeviceId comes first because it writes the device id preference. Await then runs frames
    /// until the connection attempt completes, within the harness's network limit.
    /// </summary>
    private static AuthenticationResponse SignIn(GameHarness game)
    {
        game.Manager.GetDeviceId();
        return game.Await(game.Manager.ConnectAsync());
    }

    [Fact]
    public void First_start_creates_the_account_connects_and_stores_the_token()
    {
        using var game = Start();
        var events = RecordEvents(game.Manager);

        Assert.Equal(AuthenticationResponse.NewAccountCreated, SignIn(game));

        // The first request only looks the device up; the account is created by the second, once
        // the lookup has found nothing.
        Assert.Equal(["POST /v1/auth/device?create=false", "POST /v1/auth/device?create=true", "GET /v1/account"], game.Requests.Requests);
        Assert.Equal(["new account", "success"], events);
        Assert.True(game.Manager.Socket.IsConnected);
        Assert.NotNull(game.Manager.Account);
        Assert.Equal(game.Manager.Session!.Token, game.StoredToken());
        Assert.Equal(game.Platform.DeviceId, game.Prefs.GetString(PrefKeys.DeviceId));
        Assert.Contains(">> New Account Created", game.Logs.Messages);
        Assert.Contains(game.Logs.Messages, m => m.StartsWith("Couldn't find DeviceId in database, creating new user; message: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Second_start_restores_the_token_without_signing_in_again()
    {
        string root, token;
        using (var first = Start())
        {
            Assert.Equal(AuthenticationResponse.NewAccountCreated, SignIn(first));
            root = first.Root;
            // Reading the token runs frames on this harness's host, so it has to happen before the
            // using block disposes it.
            token = first.StoredToken()!;
        }

        using var second = Start(root);
        var events = RecordEvents(second.Manager);
        Assert.Equal(AuthenticationResponse.Authenticated, SignIn(second));

        // No auth request at all shows that the stored token alone was enough; the account is
        // still fetched with it.
        Assert.Empty(second.Requests.Matching("/v1/auth/"));
        Assert.Equal(["GET /v1/account"], second.Requests.Requests);
        Assert.Equal(["success"], events);
        Assert.True(second.Manager.Socket.IsConnected);
        Assert.Equal(token, second.StoredToken());
    }

    [Fact]
    public void An_expired_token_signs_in_by_device_again_and_stores_a_new_token()
    {
        string root, token;
        using (var first = Start())
        {
            SignIn(first);
            root = first.Root;
            token = first.StoredToken()!;
        }

        // The device clock is two days ahead: the stored token (valid for a day) has expired.
        using var second = Start(root, new ShiftedTime(TimeSpan.FromDays(2)));
        // Authenticated rather than NewAccountCreated: the server already knows this device from
        // the first run, so the create=false request succeeds and no create=true follows.
        Assert.Equal(AuthenticationResponse.Authenticated, SignIn(second));

        Assert.Equal(["POST /v1/auth/device?create=false", "GET /v1/account"], second.Requests.Requests);
        var newToken = second.StoredToken();
        Assert.NotNull(newToken);
        Assert.NotEqual(token, newToken);
    }

    [Theory]
    [InlineData("not a token")]
    [InlineData("   ")]
    public void An_unreadable_or_blank_token_signs_in_by_device(string stored)
    {
        using var game = Start();
        game.Await(game.Secrets.SetAsync(PrefKeys.AuthToken, stored));

        // The profile is new, so falling back to the device id ends in a new account.
        Assert.Equal(AuthenticationResponse.NewAccountCreated, SignIn(game));
        Assert.Equal("POST /v1/auth/device?create=false", game.Requests.Requests[0]);
    }

    [Fact]
    public void Server_down_fails_loads_the_sign_in_screen_and_stores_nothing()
    {
        // Nothing listens on this port, so both the platform's probe and the game's client find no
        // server.
        using var game = Start(port: FreePort());
        var events = RecordEvents(game.Manager);

        Assert.Equal(AuthenticationResponse.Error, SignIn(game));
        game.Host.Step();

        Assert.Equal(["failure"], events);
        Assert.Equal(SceneNames.Registration, game.ActiveScene);
        Assert.Null(game.StoredToken());
        Assert.Equal([PrefKeys.DeviceId], game.Prefs.Keys); // written by GetDeviceId before the attempt
        Assert.Contains(game.Logs.Messages, m => m.StartsWith("The game server could not be reached: ", StringComparison.Ordinal));
        Assert.Contains(">> Connection Error", game.Logs.Messages);
    }

    [Fact]
    public void Erase_at_start_forces_a_device_sign_in()
    {
        string root;
        using (var first = Start())
        {
            SignIn(first);
            root = first.Root;
        }
        using var second = Start(root, eraseAtStart: true);
        // The erasure has happened by the time Start returns, before any sign-in. The platform's
        // device id survives it, which is why the server recognises the device below.
        Assert.Null(second.StoredToken());
        Assert.Equal("", second.Prefs.GetString(PrefKeys.DeviceId));
        Assert.Equal(AuthenticationResponse.Authenticated, SignIn(second));
        Assert.Equal("POST /v1/auth/device?create=false", second.Requests.Requests[0]);
    }

    [Fact]
    public void Storing_the_token_without_a_session_stores_nothing()
    {
        using var game = Start();
        // No sign-in has run, so Session is null; the call must complete with a log line instead
        // of throwing.
        game.Await(game.Manager.StoreSessionToken());
        Assert.Null(game.StoredToken());
        Assert.Contains("Session is null; cannot store in player prefs", game.Logs.Messages);
    }

    [Fact]
    public void Disconnect_forgets_the_session_once()
    {
        using var game = Start();
        SignIn(game);
        var disconnected = 0;
        game.Manager.OnDisconnected += () => disconnected++;

        game.Manager.Disconnect();
        // The second call finds no session left and must not raise the event again.
        game.Manager.Disconnect();

        Assert.Equal(1, disconnected);
        Assert.Null(game.Manager.Session);
        Assert.Null(game.Manager.Account);
        Assert.True(game.Manager.Socket.IsConnected); // the socket is not touched
    }

    [Fact]
    public void A_later_scene_keeps_the_first_manager()
    {
        using var game = Start();
        var first = game.Manager;
        game.Load(SceneNames.Registration);
        game.Host.Step();

        Assert.Same(first, game.Engine.Instances.Get<SessionManager>());
        Assert.Same(first, game.Engine.Instances.Find<SessionManager>());
        // Hidden objects are included so that a duplicate manager that was merely hidden would
        // also be counted.
        Assert.Single(game.Engine.FindComponents<SessionManager>(includeHidden: true));
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port; the listener closes on return,
    /// leaving nothing there to answer.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        // A restart test lists the same root twice; the second deletion fails with an IOException
        // that DeleteRoot ignores.
        foreach (var root in _roots) GameHarness.DeleteRoot(root);
    }
}

/// <summary>A clock running ahead of the real one by a fixed amount.</summary>
internal sealed class ShiftedTime(TimeSpan ahead) : TimeProvider
{
    /// <summary>
    /// Only the wall clock is shifted, and it keeps advancing: with two days ahead, noon on the 1st
    /// reads as noon on the 3rd. Timers still run at real speed.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + ahead;
}
