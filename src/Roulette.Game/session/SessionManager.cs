using Roulette.Engine.Logging;
using Roulette.Engine.Security;
using Roulette.Game.Common;
using Roulette.Net;
using Roulette.Net.Realtime;

namespace Roulette.Game.Session;

/// <summary>
/// The one object, alive for the whole run, that owns the game's connection to the game server: the
/// client, the current session, the last fetched account and the realtime socket. It signs the device
/// in (creating the account the first time), restores the stored token at the next start, connects the
/// socket, and reports the outcome through four events. Screens make their own calls with
/// <see cref="Client"/>, <see cref="Session"/> and <see cref="Socket"/>.
/// </summary>
public sealed class SessionManager : Singleton<SessionManager>
{
    public static SessionManager? instance;

    public string _ipAddress = "127.0.0.1";
    public int _port = 7350;
    public string _key = "quxmoravin";
    public string _deviceId = "";
    /// <summary>Read by the lobby: an interstitial is shown at its start when this is 1 or more.</summary>
    public int checkLobbyAd;
    public GameClient? _client;
    private GameSocket? _socket;
    public bool _eraseStoredSignInOnStart;
    /// <summary>"http" unless the settings ask for "https" (a deployment off this machine should, to protect the token).</summary>
    public string _scheme = "http";

    // The erase at start writes the secure store asynchronously; the first sign-in waits for it.
    private Task _startWipe = Task.CompletedTask;

    /// <summary>
    /// True after a <see cref="ConnectAsync"/> of this run ended in <see cref="AuthenticationResponse.Error"/>,
    /// until one succeeds. The sign-in screen then waits for the guest button instead of signing in again
    /// by itself, which would bounce between the sign-in screen and the pre-lobby for as long as the
    /// server keeps refusing.
    /// </summary>
    public bool LastConnectFailed { get; private set; }

    public Roulette.Net.Session? Session { get; set; }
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
            GameServices.LoadScene(SceneNames.Registration);
        };
        OnDisconnected += () => Log.Info(">> Disconnected");
    }

    /// <summary>The game-server client, built on first use with the configured endpoint and key.</summary>
    public GameClient Client => _client ??= new GameClient(_scheme, _ipAddress, _port, _key,
        handler: GameServices.Machine.HttpHandlerFactory?.Invoke());

    /// <summary>The realtime socket, created on first use and bound to <see cref="Client"/>.</summary>
    public GameSocket Socket => _socket ??= Client.NewSocket();

    /// <summary>The socket if one was created, without creating one.</summary>
    internal GameSocket? CurrentSocket => _socket;

    /// <summary>Drops the socket reference so that the next <see cref="Socket"/> read creates a new one.</summary>
    internal void ForgetSocket() => _socket = null;

    protected override void OnCreate()
    {
        GameServices.Platform.KeepScreenAwake = true;
        ScreenInstances.RegisterKept(ref instance, this);
    }

    // The base's clearing of the remembered instance does not run: the manager lives for the whole run.
    protected override void OnDestroy() { }

    protected override void OnStart()
    {
        if (_eraseStoredSignInOnStart)
        {
            _startWipe = DeleteStoredTokenAsync();
            GameServices.Prefs.SetString(PrefKeys.DeviceId, "");
        }
        _deviceId = GameServices.Prefs.GetString(PrefKeys.DeviceId);
    }

    // Leaving the application closes the realtime connection instead of letting it time out on the server.
    protected override void OnAppQuit()
    {
        var socket = _socket;
        if (socket is null) return;
        _ = socket.CloseAsync().ContinueWith(t => Log.Warning("Couldn't close the socket at quit: " + Describe(t.Exception!.GetBaseException())),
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
        var token = await ReadStoredTokenAsync();
        if (string.IsNullOrWhiteSpace(token)) return await AuthenticateAsync();
        // A token that cannot be read as a session counts as absent.
        if (!Roulette.Net.Session.TryRestore(token, out var restored) || restored is null) return await AuthenticateAsync();
        Session = restored;
        if (Session.HasExpired(GameServices.Machine.Time.GetUtcNow())) return await AuthenticateAsync();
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
        _deviceId = GameServices.Prefs.GetString(PrefKeys.DeviceId);
        try
        {
            Session = await Client.AuthenticateDeviceAsync(_deviceId, username: null, create: false);
            return AuthenticationResponse.Authenticated;
        }
        catch (ApiResponseException e) when (e.StatusCode == 404)
        {
            Log.Info("Couldn't find DeviceId in database, creating new user; message: " + Describe(e));
            return await CreateAccountAsync();
        }
        catch (ApiResponseException e)
        {
            Log.Error("The game server reported an error: " + Describe(e));
            return AuthenticationResponse.Error;
        }
        catch (Exception e)
        {
            Log.Error("The game server could not be reached: " + Describe(e));
            return AuthenticationResponse.Error;
        }
    }

    public async Task<AuthenticationResponse> CreateAccountAsync()
    {
        _deviceId = GameServices.Prefs.GetString(PrefKeys.DeviceId);
        try
        {
            Session = await Client.AuthenticateDeviceAsync(_deviceId, username: null, create: true);
            return AuthenticationResponse.NewAccountCreated;
        }
        catch (Exception e)
        {
            Log.Error("Couldn't create account using DeviceId; message: " + Describe(e));
            return AuthenticationResponse.Error;
        }
    }

    public async Task<bool> ConnectSocketAsync(Roulette.Net.Session session)
    {
        if (_socket is not null)
        {
            try { await _socket.CloseAsync(); }
            catch (Exception e) { Log.Warning("Couldn't disconnect the socket: " + Describe(e)); }
        }
        Session = session;
        try
        {
            await Socket.ConnectAsync(Session, appearOnline: false, connectTimeoutSeconds: 10);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("An error has occured while connecting socket: " + Describe(e));
            return false;
        }
    }

    public async Task<Account?> GetAccountAsync(Roulette.Net.Session session)
    {
        try
        {
            Account = await Client.GetAccountAsync(session);
            return Account;
        }
        catch (Exception e)
        {
            Log.Warning("An error has occured while retrieving account: " + Describe(e));
            return null;
        }
    }

    /// <summary>Stores the platform's device identifier as the device id.</summary>
    public void GetDeviceId()
    {
        _deviceId = GameServices.Platform.DeviceId;
        GameServices.Prefs.SetString(PrefKeys.DeviceId, _deviceId);
    }

    /// <summary>Stores the current session's token (a secret: in the secure store, never among the preferences).</summary>
    public async Task StoreSessionToken()
    {
        if (Session is null)
        {
            Log.Warning("Session is null; cannot store in player prefs");
            return;
        }
        try { await GameServices.Secrets.SetAsync(PrefKeys.AuthToken, Session.Token); }
        catch (SecureStoreException e) { Log.Warning("Couldn't store the session token: " + Describe(e)); }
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

    private static async Task<string?> ReadStoredTokenAsync()
    {
        try { return await GameServices.Secrets.GetAsync(PrefKeys.AuthToken); }
        catch (SecureStoreException e)
        {
            Log.Warning("Couldn't read the stored session token: " + Describe(e));
            return null;
        }
    }

    /// <summary>Removes the stored token; used at start when the erase setting is on, by the refresh and by logout.</summary>
    internal static async Task DeleteStoredTokenAsync()
    {
        try { await GameServices.Secrets.DeleteAsync(PrefKeys.AuthToken); }
        catch (SecureStoreException e) { Log.Warning("Couldn't remove the stored session token: " + Describe(e)); }
    }

    internal static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message}";
}
