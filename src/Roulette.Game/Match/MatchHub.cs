using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Timing;
using Roulette.Engine.Ui;
using Roulette.Net;
using Roulette.Net.Realtime;
using JoinedMatch = Roulette.Net.Realtime.Match;

namespace Roulette.Game;

/// <summary>
/// The table's one point of contact with its match on the game server: it takes over the match the
/// matchmaker joined, listens to the socket, keeps the connection alive and recovers it, and leaves the
/// table. It never keeps the socket: it asks the session manager for it at every use. This file holds the
/// connection and the ways out; the dispatch of what arrives and the requests are beside it.
/// </summary>
public sealed partial class MatchHub : GameComponent
{
    public const double FirstSessionCheckSeconds = 3;
    public const double SessionCheckSeconds = 4;
    public const int ConnectTimeoutSeconds = 10;

    /// <summary>The reason shown when the session can no longer be used to reconnect.</summary>
    public const string SessionEndedText = "Your session has ended. Please sign in again.";

    /// <summary>
    /// The reason shown when the socket came back on another process of the server and the table is not there:
    /// its process is gone, and the server returns the stack it held to the player's wallet.
    /// </summary>
    public const string TableGoneText = "The table closed when its game server stopped. Your chips go back to your wallet; sit down again from the lobby.";

    /// <summary>
    /// The reason shown when the server tells this socket it left the table without being asked to: the table
    /// closed (its process died or stopped), and the server returns the stack it held to the player's wallet.
    /// </summary>
    public const string TableClosedText = "The table closed. Your chips go back to your wallet; sit down again from the lobby.";

    /// <summary>The reason shown when a rejoin was accepted but the table no longer seats the player: their seat and stack are gone from it.</summary>
    public const string SeatGoneText = "Your seat at the table was given up while you were away. Your chips go back to your wallet; sit down again from the lobby.";

    /// <summary>The reason shown when the joined match could not be taken over.</summary>
    public const string TakeOverFailedText = "Couldn't sit down at the table. Please try again.";

    private GameSocket? _eventSocket;
    private GameSocket? _listeningSocket;
    private Action? _onConnected;
    private Action<string>? _onClosed;
    private Action<MatchState>? _onState;
    private Action<MatchPresenceEvent>? _onPresence;
    private bool _sendReconnectionState;
    private bool _isLeaving;
    private bool _closed;
    private Task? _reconnecting;
    private TimedCall? _sessionCheck;
    // The server process the match was joined through; a rejoin refused elsewhere means the table went with it.
    private ServerEndpoint? _matchEndpoint;
    // This socket's presence in the match: a leave of it that the player did not ask for means the table closed.
    private UserPresence? _self;
    // After a rejoin the next table state says whether the table still seats the player; the value says whether the socket moved to another process.
    private bool? _rejoinMoved;

    public MatchHub() => Seats = new SeatPanels(this);

    /// <summary>Every player known at the table, the local player included, in the order they were added.</summary>
    public List<PlayerData> Roster { get; } = [];

    /// <summary>The seat service the hub uses.</summary>
    public SeatPanels Seats { get; }

    public TableController? Table { get; private set; }

    /// <summary>The overlay that tells the player the connection is in trouble.</summary>
    public SceneObject? ConnectionPanel { get; set; }

    /// <summary>The overlay that tells the player the table is closed; <see cref="MatchCloseReason"/> holds why.</summary>
    public SceneObject? MatchClosePanel { get; set; }

    public TextLabel? MatchCloseReason { get; set; }

    public GameClient? Client { get; private set; }
    public Roulette.Net.Session? Session { get; private set; }

    public bool IsLeaving => _isLeaving;

    /// <summary>True while the match-state and presence handlers are on the socket.</summary>
    public bool IsListening => _listeningSocket is not null;

    /// <summary>True once the table is closed for this player (a failed rejoin, a closed table, a spent session).</summary>
    public bool IsClosed => _closed;

    private GameSocket? Socket => Services.Sessions?.Socket;

    /// <summary>One hub per table: it goes with the table scene.</summary>
    protected override void OnCreate() => Engine.Instances.Register(this);

    protected override void OnStart()
    {
        Table = Engine.FindComponent<TableController>(includeHidden: true);
        _sessionCheck = InvokeRepeating(CheckSession, FirstSessionCheckSeconds, SessionCheckSeconds);
    }

    /// <summary>The matchmaker hands over the match it joined, once the table scene has loaded.</summary>
    public void GamePlaySceneLoad(JoinedMatch match)
    {
        Log.Info("GamePlaySceneLoad Roulette");
        _ = TakeOverAsync(match);
    }

    /// <summary>
    /// Takes over the joined match: holds the socket's connection events, listens to the match (connecting
    /// and joining again first when the socket went down meanwhile), stores the match id and sends the
    /// buy-in, the local player's coin request and the opponents request, in that order.
    /// </summary>
    public async Task TakeOverAsync(JoinedMatch match)
    {
        var manager = Services.Sessions;
        if (manager is null)
        {
            Log.Error("Couldn't join match: there is no session manager");
            return;
        }
        Client = manager.Client;
        var socket = manager.Socket;
        HoldConnectionEvents(socket);
        Session = manager.Session;
        try
        {
            if (socket.IsConnected)
            {
                StopListening();
                StartListening(socket);
            }
            else
            {
                await socket.ConnectAsync(Session ?? throw new InvalidOperationException("there is no session"), appearOnline: false, ConnectTimeoutSeconds);
                // A new connection is not in the match the old one joined.
                await socket.JoinMatchAsync(match.MatchId);
                if (IsDestroyed) return;
                StartListening(socket);
            }
        }
        catch (Exception e)
        {
            Log.Error("Couldn't join match: " + e.Message);
            // Without the match the table would stay empty and silent: the player is told and can leave.
            Services.Overlay?.HideLoading();
            CloseTable(TakeOverFailedText);
            return;
        }

        _matchEndpoint = socket.Client.Endpoint;
        _self = match.Self;
        Engine.FindObject("ScriptManager", includeHidden: true)?.Destroy();
        try
        {
            CurrentMatch.SetId(Services, match.MatchId);
            _ = SendCoins();
            CreateSelfPlayer(match.Self, 1);
            _ = SendMsgForGetOpponents();
        }
        catch (Exception e)
        {
            Log.Error("Couldn't join match: " + e.Message);
        }
    }

    /// <summary>Adds a presented player to the roster (1: the local player at the take-over, 2: an arrival).</summary>
    public void CreateSelfPlayer(UserPresence presence, int reason)
    {
        Log.Info("Roulette CreatePlayer with " + reason);
        Seats.SelfAddInList(presence);
    }

    public void RemovePlayers() => Roster.Clear();

    /// <summary>Removes every roster record of that user name.</summary>
    public void DeletePlayer(string userName) => Roster.RemoveAll(p => p.UserName == userName);

    /// <summary>Every 4 s: a ping while connected, a reconnection attempt while not.</summary>
    public void CheckSession()
    {
        if (_closed || _isLeaving) return;
        try
        {
            var socket = Socket;
            if (socket is { IsConnected: true })
            {
                _ = PingAndMeasure();
                ConnectionPanel?.SetActive(false);
            }
            else
            {
                ReconnectSocket();
            }
        }
        catch (Exception e)
        {
            Log.Warning("The session check failed: " + e.Message);
        }
    }

    /// <summary>Starts a reconnection of the socket unless one is still under way; the connected event rejoins.</summary>
    public Task ReconnectSocket()
    {
        if (_reconnecting is { IsCompleted: false } running) return running;
        _reconnecting = ReconnectSocketAsync();
        return _reconnecting;
    }

    private async Task ReconnectSocketAsync()
    {
        ConnectionPanel?.SetActive(true);
        var session = Session;
        if (session is null)
        {
            Log.Warning("Reconnect funcaton Exception issue: no match was taken over yet");
            return;
        }
        if (session.HasExpired(Services.Machine.Time.GetUtcNow()))
        {
            EndSession();
            return;
        }
        try
        {
            await (Socket ?? throw new InvalidOperationException("there is no session manager"))
                .ConnectAsync(session, appearOnline: false, ConnectTimeoutSeconds);
        }
        catch (ApiResponseException e) when (e.StatusCode == 401)
        {
            Log.Warning("Reconnect funcaton Exception issue: " + e.Message);
            EndSession();
        }
        catch (Exception e)
        {
            Log.Warning("Reconnect funcaton Exception issue: " + e.Message);
        }
    }

    // Without a session that the server still accepts, reconnecting can never succeed: the table closes.
    private void EndSession()
    {
        _sessionCheck?.Cancel();
        CloseTable(SessionEndedText);
    }

    /// <summary>The table state after a rejoin: without the local player among its seats, the table closes for them.</summary>
    private void CheckSeatAfterRejoin()
    {
        if (_rejoinMoved is not { } moved) return;
        _rejoinMoved = null;
        if (Table is null || Table.SeatsLocalPlayer) return;
        Log.Info($"The table {CurrentMatch.Id(Services)} no longer seats this player after the rejoin");
        CloseTable(moved ? TableGoneText : SeatGoneText);
    }

    /// <summary>A presence event that takes this socket out of the table: the server closed the table for it.</summary>
    private void CheckSelfLeft(MatchPresenceEvent presence)
    {
        // A table that ends in order says why first (a graceful stop): that reason stays on the panel.
        if (_self is null || _isLeaving || _closed || presence.MatchId != CurrentMatch.Id(Services)) return;
        if (!presence.Leaves.Any(l => l.SessionId == _self.SessionId)) return;
        Log.Info($"The server took this player out of the table {presence.MatchId}");
        StopListening();
        CloseTable(TableClosedText);
    }

    private void Disconnection()
    {
        if (_sendReconnectionState || _isLeaving) return;
        Log.Info("Socket Disconnected on Match communication manager Roulette");
        _sendReconnectionState = true;
        StopListening();
    }

    private async Task Reconnection()
    {
        if (!_sendReconnectionState || _isLeaving) return;
        _sendReconnectionState = false;
        var socket = Socket;
        if (socket is null) return;
        StartListening(socket);
        Log.Info("Socket connected on Match communication manager Roulette");
        var matchId = CurrentMatch.Id(Services);
        if (matchId.Length == 0) return;
        var endpoint = socket.Client.Endpoint;
        try
        {
            var joined = await socket.JoinMatchAsync(matchId);
            if (IsDestroyed) return;
            _self = joined.Self;
            // A table rebuilt on a survivor accepts the join but seats no one: the state that answers tells.
            _rejoinMoved = _matchEndpoint is not null && endpoint != _matchEndpoint;
            _matchEndpoint = endpoint;
            _ = RequestForState(2);
            ConnectionPanel?.SetActive(false);
        }
        catch (Exception e)
        {
            Log.Error("SocketConnectiono Exception " + e.Message);
            Services.Overlay?.HideLoading();
            var moved = _matchEndpoint is not null && endpoint != _matchEndpoint;
            if (moved) Log.Info($"The table {matchId} is not on {endpoint}: it was on {_matchEndpoint}, which stopped");
            CloseTable(moved ? TableGoneText : e.Message);
        }
    }

    /// <summary>Shows <see cref="MatchClosePanel"/> with the reason; the table takes no more connection work.</summary>
    public void CloseTable(string reason)
    {
        Log.Info("Table closed: " + reason);
        _closed = true;
        ConnectionPanel?.SetActive(false);
        if (MatchCloseReason is not null) MatchCloseReason.Text = reason;
        MatchClosePanel?.SetActive(true);
    }

    protected override void OnUpdate()
    {
        // The last word each frame: the panel shows while the network is gone or the socket is down.
        if (ConnectionPanel is null) return;
        var reachable = NetworkReachability.Of(Engine).IsReachable;
        var connected = Socket?.IsConnected == true;
        ConnectionPanel.SetActive(!_closed && !_isLeaving && (!reachable || !connected));
    }

    protected override void OnAppPause(bool paused)
    {
        Log.Info("Roulette application paused: " + paused);
        if (!paused && Socket is { IsConnected: true })
        {
            _ = ReqOnlyForTimer();
            ConnectionPanel?.SetActive(false);
        }
        else
        {
            ConnectionPanel?.SetActive(true);
        }
    }

    // Quitting leaves the seat to the server's grace: nothing is sent.
    protected override void OnAppQuit() => Log.Info("leave called");

    /// <summary>The player leaves the table by choice: the leave message, then back to the lobby.</summary>
    public void UnloadScene()
    {
        Table?.HideBannerAd();
        _ = SendMatchLeaveState();
        RemovePlayers();
        LeaveGame();
        Services.Sounds?.VolumeOff(SoundIds.Clock);
    }

    /// <summary>The local player has no coins left: back to the lobby without a leave message.</summary>
    public void LoadMenu()
    {
        Table?.HideBannerAd();
        RemovePlayers();
        LeaveGame();
    }

    public void RegSceneLoad() => Services.LoadScene(SceneNames.Registration);

    /// <summary>Leaves the match once, however often it is asked.</summary>
    public void LeaveGame()
    {
        if (_isLeaving) return;
        _isLeaving = true;
        StopListening();
        _ = LeaveMatch();
    }

    private async Task LeaveMatch()
    {
        var socket = Socket;
        if (socket is { IsConnected: true })
        {
            var matchId = CurrentMatch.Id(Services);
            Log.Info("Roulette Leaving match with id: " + matchId);
            try { await socket.LeaveMatchAsync(matchId); }
            catch (Exception e)
            {
                Log.Warning("Couldn't leave the match: " + e.Message);
                Log.Info("Reconnecting...");
            }
        }
        Services.LoadScene(SceneNames.LobbyLowerCase);
    }

    private void HoldConnectionEvents(GameSocket socket)
    {
        ReleaseConnectionEvents();
        var main = Engine.MainThread;
        // The socket raises its events on its own thread; the hub handles them on the main thread, in order.
        _onClosed = _ => main.Post(() => { if (!IsDestroyed) Disconnection(); });
        _onConnected = () => main.Post(() => { if (!IsDestroyed) _ = Reconnection(); });
        socket.Closed += _onClosed;
        socket.Connected += _onConnected;
        _eventSocket = socket;
    }

    private void ReleaseConnectionEvents()
    {
        if (_eventSocket is null) return;
        _eventSocket.Closed -= _onClosed;
        _eventSocket.Connected -= _onConnected;
        _eventSocket = null;
    }

    private void StartListening(GameSocket socket)
    {
        if (_listeningSocket is not null) return;
        var main = Engine.MainThread;
        _onState = state => main.Post(() => { if (!IsDestroyed && _listeningSocket is not null) ReceiveMatchStateMessage(state); });
        _onPresence = presence => main.Post(() => { if (!IsDestroyed && _listeningSocket is not null) ReceivedMatchPresence(presence); });
        socket.ReceivedMatchState += _onState;
        socket.ReceivedMatchPresence += _onPresence;
        _listeningSocket = socket;
        Log.Info("=========== Roulette listening to match state and presence ===========");
    }

    private void StopListening()
    {
        if (_listeningSocket is null) return;
        _listeningSocket.ReceivedMatchState -= _onState;
        _listeningSocket.ReceivedMatchPresence -= _onPresence;
        _listeningSocket = null;
        Log.Info("=========== Roulette stopped listening to match state and presence ===========");
    }

    // The socket outlives the table: it must not call into a hub that is gone.
    protected override void OnDestroy()
    {
        StopListening();
        ReleaseConnectionEvents();
    }
}
