using Roulette.Engine.Logging;
using Roulette.Net;
using Roulette.Net.Realtime;

namespace Roulette.Game;

/// <summary>
/// The one object, alive for the whole run, that owns the game's connection to the game server: the
/// client, the current session, the last fetched account and the realtime socket. It signs the device
/// in (creating the account the first time), restores the stored token at the next start, connects the
/// socket, and reports the outcome through four events. Screens make their own calls with
/// <see cref="Client"/>, <see cref="Session"/> and <see cref="Socket"/>. The endpoints, key and scheme
/// come from the game's settings ("https" is for a deployment off this machine, to protect the token);
/// the client moves from an endpoint that does not answer to the next, and says so in the log.
/// </summary>
public sealed class SessionManager : GameComponent
{
    private GameClient? _client;
    private GameSocket? _socket;

    // The erase at start writes the secure store asynchronously; the first sign-in waits for it.
    private Task _startWipe = Task.CompletedTask;

    /// <summary>
    /// True after a <see cref="ConnectAsync"/> of this run ended in <see cref="AuthenticationResponse.Error"/>,
    /// until one succeeds. The sign-in screen then waits for the guest button instead of signing in again
    /// by itself, which would bounce between the sign-in screen and the pre-lobby for as long as the
    /// server keeps refusing.
    /// </summary>
    public bool LastConnectFailed { get; private set; }

    /// <summary>The device id of the last sign-in by device (as stored under "session.deviceId").</summary>
    public string DeviceId { get; private set; } = "";

    /// <summary>Read by the lobby: an interstitial is shown at its start when this is 1 or more.</summary>
    public int CheckLobbyAd { get; set; }

    public Session? Session { get; set; }
    public Account? Account { get; private set; }

    public event Action? OnConnectionSuccess;
    public event Action? OnNewAccountCreated;
    public event Action? OnConnectionFailure;
    public event Action? OnDisconnected;

    public SessionManager()
    {
        OnConnectionSuccess += () => Log.Info(">> Connection Success");
        OnNewAccountCreated += () => Log.Info(">> New Account Created");
        OnConnectionFailure += () =>
        {
            Log.Info(">> Connection Error");
            Services.LoadScene(SceneNames.Registration);
        };
        OnDisconnected += () => Log.Info(">> Disconnected");
    }

    /// <summary>The game-server client, built on first use with the configured endpoint and key.</summary>
    public GameClient Client => _client ??= NewClient();

    /// <summary>The client if one was built, without building one.</summary>
    internal GameClient? CurrentClient => _client;

    /// <summary>The realtime socket, created on first use and bound to <see cref="Client"/>.</summary>
    public GameSocket Socket => _socket ??= Client.NewSocket();

    /// <summary>The socket if one was created, without creating one.</summary>
    internal GameSocket? CurrentSocket => _socket;

    /// <summary>Drops the socket reference so that the next <see cref="Socket"/> read creates a new one.</summary>
    internal void ForgetSocket() => _socket = null;

    /// <summary>Drops and releases the client, so that the next <see cref="Client"/> read builds a new one.</summary>
    internal void ForgetClient()
    {
        var old = _client;
        _client = null;
        old?.Dispose();
    }

    private GameClient NewClient()
    {
        var settings = Services.Settings;
        var client = new GameClient(settings.ServerScheme, settings.ServerEndpoints(), settings.ServerKey,
            handler: Services.Machine.HttpHandlerFactory?.Invoke());
        // The change is raised on the thread of the call that failed; the line is written among the main thread's.
        var main = Engine.MainThread;
        client.EndpointChanged += change => main.Post(() => Log.Info($"The game server at {change.From} did not answer ({change.Reason}); moved to {change.To}"));
        return client;
    }

    protected override void OnCreate()
    {
        Services.Platform.KeepScreenAwake = true;
        Engine.Instances.Register(this, keepAcrossLoads: true);
    }

    protected override void OnStart()
    {
        if (Services.Settings.EraseStoredSignInOnStart)
        {
            _startWipe = StoredSecret.Token.DeleteAsync(Services.Secrets);
            Services.Prefs.SetString(PrefKeys.DeviceId, "");
        }
        DeviceId = Services.Prefs.GetString(PrefKeys.DeviceId);
    }

    // Leaving the application closes the realtime connection instead of letting it time out on the server.
    protected override void OnAppQuit()
    {
        var socket = _socket;
        if (socket is null) return;
        _ = socket.CloseAsync().ContinueWith(t => Log.Warning("Couldn't close the socket at quit: " + ErrorDescriber.Describe(t.Exception!.GetBaseException())),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>The whole sign-in: token restore or device sign-in, account fetch, socket connect, events.</summary>
    public async Task<AuthenticationResponse> ConnectAsync()
    {
        var r = await RestoreTokenAsync();
        LastConnectFailed = r == AuthenticationResponse.Error;
        switch (r)
        {
            case AuthenticationResponse.NewAccountCreated:
                OnNewAccountCreated?.Invoke();
                OnConnectionSuccess?.Invoke();
                break;
            case AuthenticationResponse.Error:
                OnConnectionFailure?.Invoke();
                break;
            case AuthenticationResponse.Authenticated:
                OnConnectionSuccess?.Invoke();
                break;
        }
        return r;
    }

    public async Task<AuthenticationResponse> RestoreTokenAsync()
    {
        await _startWipe;
        var token = await StoredSecret.Token.ReadAsync(Services.Secrets);
        if (string.IsNullOrWhiteSpace(token)) return await AuthenticateAsync();
        // A token that cannot be read as a session counts as absent.
        if (!Session.TryRestore(token, out var restored) || restored is null) return await AuthenticateAsync();
        Session = restored;
        if (Session.HasExpired(Services.Machine.Time.GetUtcNow())) return await AuthenticateAsync();
        Account = await GetAccountAsync(Session);
        if (Account is null) return await AuthenticateAsync();
        // The token is not stored again on this path.
        return await ConnectSocketAsync(Session) ? AuthenticationResponse.Authenticated : AuthenticationResponse.Error;
    }

    public async Task<AuthenticationResponse> AuthenticateAsync()
    {
        var r = await AuthenticateDeviceIdAsync();
        if (r == AuthenticationResponse.Error) return AuthenticationResponse.Error;
        Account = await GetAccountAsync(Session!);
        if (Account is null) return AuthenticationResponse.Error;
        if (await ConnectSocketAsync(Session!))
        {
            await StoreSessionToken();
            return r; // a new account still reports NewAccountCreated
        }
        return AuthenticationResponse.Error;
    }

    public async Task<AuthenticationResponse> AuthenticateDeviceIdAsync()
    {
        DeviceId = Services.Prefs.GetString(PrefKeys.DeviceId);
        try
        {
            Session = await Client.AuthenticateDeviceAsync(DeviceId, username: null, create: false);
            return AuthenticationResponse.Authenticated;
        }
        catch (ApiResponseException e) when (e.StatusCode == 404)
        {
            Log.Info("Couldn't find DeviceId in database, creating new user; message: " + ErrorDescriber.Describe(e));
            return await CreateAccountAsync();
        }
        catch (ApiResponseException e)
        {
            Log.Error("The game server reported an error: " + ErrorDescriber.Describe(e));
            return AuthenticationResponse.Error;
        }
        catch (Exception e)
        {
            Log.Error("The game server could not be reached: " + ErrorDescriber.Describe(e));
            return AuthenticationResponse.Error;
        }
    }

    public async Task<AuthenticationResponse> CreateAccountAsync()
    {
        DeviceId = Services.Prefs.GetString(PrefKeys.DeviceId);
        try
        {
            Session = await Client.AuthenticateDeviceAsync(DeviceId, username: null, create: true);
            return AuthenticationResponse.NewAccountCreated;
        }
        catch (Exception e)
        {
            Log.Error("Couldn't create account using DeviceId; message: " + ErrorDescriber.Describe(e));
            return AuthenticationResponse.Error;
        }
    }

    public async Task<bool> ConnectSocketAsync(Session session)
    {
        if (_socket is not null)
        {
            try { await _socket.CloseAsync(); }
            catch (Exception e) { Log.Warning("Couldn't disconnect the socket: " + ErrorDescriber.Describe(e)); }
        }
        Session = session;
        try
        {
            await Socket.ConnectAsync(Session, appearOnline: false, connectTimeoutSeconds: 10);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("An error has occured while connecting socket: " + ErrorDescriber.Describe(e));
            return false;
        }
    }

    public async Task<Account?> GetAccountAsync(Session session)
    {
        try
        {
            Account = await Client.GetAccountAsync(session);
            return Account;
        }
        catch (Exception e)
        {
            Log.Warning("An error has occured while retrieving account: " + ErrorDescriber.Describe(e));
            return null;
        }
    }

    /// <summary>Stores the platform's device identifier as the device id.</summary>
    public void GetDeviceId()
    {
        DeviceId = Services.Platform.DeviceId;
        Services.Prefs.SetString(PrefKeys.DeviceId, DeviceId);
    }

    /// <summary>Stores the current session's token (a secret: in the secure store, never among the preferences).</summary>
    public async Task StoreSessionToken()
    {
        if (Session is null)
        {
            Log.Warning("Session is null; cannot store in player prefs");
            return;
        }
        await StoredSecret.Token.StoreAsync(Services.Secrets, Session.Token);
    }

    /// <summary>Forgets the session locally. The socket is not touched.</summary>
    public void Disconnect()
    {
        if (Session is null) return;
        Session = null;
        Account = null;
        Log.Info("Disconnected from the game server");
        OnDisconnected?.Invoke();
    }
}
