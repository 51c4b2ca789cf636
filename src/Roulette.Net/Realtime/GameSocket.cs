using System.Diagnostics;
using System.Net.WebSockets;
using System.Text.Json;
using Roulette.Net.Http;
using Roulette.Protocol.Envelope;

namespace Roulette.Net.Realtime;

/// <summary>
/// The realtime socket of one signed-in client: join and leave matches, send match state, ping, and receive
/// match state and presence events.
/// <para>
/// Threads: every event (<see cref="Connected"/>, <see cref="Closed"/>, <see cref="ReceivedMatchState"/>,
/// <see cref="ReceivedMatchPresence"/>) is raised on the socket's receive loop, a thread-pool thread, one at a
/// time in the order the frames arrived. A game queues them to its main thread; handlers must not block.
/// </para>
/// <para>
/// The same object can be connected again after it closed, as often as needed. Requests are correlated by a
/// request id and fail with <see cref="ServerConnectionException"/> when no answer comes within
/// <see cref="RequestTimeout"/> or the socket closes first, and with <see cref="ApiResponseException"/> when the
/// server answers with an error.
/// </para>
/// </summary>
public sealed class GameSocket : IAsyncDisposable
{
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Largest message the socket accepts from the server; a larger one closes the connection.</summary>
    public const int MaxMessageBytes = 1 << 20;

    private readonly HttpMessageInvoker? _invoker;
    private readonly SemaphoreSlim _connectLock = new(1, 1);
    private readonly object _connectingGate = new();
    private Task? _connecting;
    private string? _connectingToken;
    private RealtimeConnection? _connection;
    private long _nextRid;

    internal GameSocket(GameClient client, HttpMessageInvoker? invoker)
    {
        Client = client;
        _invoker = invoker;
    }

    /// <summary>Raised when a connection is up, before any message of it is delivered.</summary>
    public event Action? Connected;

    /// <summary>Raised once for every connection that ends, however it ends, with a reason text.</summary>
    public event Action<string>? Closed;

    public event Action<MatchState>? ReceivedMatchState;

    public event Action<MatchPresenceEvent>? ReceivedMatchPresence;

    public GameClient Client { get; }

    /// <summary>The session of the last successful connect.</summary>
    public Session? Session { get; private set; }

    /// <summary>Wall-clock limit for the answer to one request (join, leave, send, ping).</summary>
    public TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;

    public bool IsConnected => Volatile.Read(ref _connection)?.IsOpen == true;

    /// <summary>
    /// Connects with <paramref name="session"/>'s token. A connection still open is closed first (raising
    /// <see cref="Closed"/>). Throws <see cref="ApiResponseException"/> when the server refuses the upgrade (401 for a
    /// bad token) and <see cref="ServerConnectionException"/> when it cannot be reached within the time-out.
    /// A call made while a connect with the same session is still under way shares that attempt instead of
    /// queueing another, so periodic reconnect attempts against a slow server do not pile up. With several
    /// endpoints, one call tries each once, from the one in use on, and the client stays on the one that opened;
    /// a 401 is thrown at once, since every process of the server would refuse that token.
    /// </summary>
    public Task ConnectAsync(Session session, bool appearOnline = false, int connectTimeoutSeconds = 10, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentOutOfRangeException.ThrowIfLessThan(connectTimeoutSeconds, 1);
        lock (_connectingGate)
        {
            if (_connecting is { } running && !running.IsCompleted && string.Equals(_connectingToken, session.Token, StringComparison.Ordinal))
            {
                return running;
            }
            var attempt = ConnectCoreAsync(session, appearOnline, connectTimeoutSeconds, ct);
            _connecting = attempt;
            _connectingToken = session.Token;
            return attempt;
        }
    }

    private async Task ConnectCoreAsync(Session session, bool appearOnline, int connectTimeoutSeconds, CancellationToken ct)
    {
        // Leaves the caller's lock at once; the work below must not run while it is held.
        await Task.Yield();
        await _connectLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            if (Volatile.Read(ref _connection) is { } old)
            {
                await old.CloseAsync("replaced by a new connection").ConfigureAwait(false);
            }

            ClientWebSocket ws;
            // One round tries every endpoint once, starting at the one in use; the caller's back-off spaces the rounds.
            for (var tries = 1; ; tries++)
            {
                var endpoint = Client.Endpoint;
                try
                {
                    ws = await OpenAsync(endpoint, session, appearOnline, connectTimeoutSeconds, ct).ConfigureAwait(false);
                    break;
                }
                catch (GameServerException e) when (ElsewhereMayAnswer(e))
                {
                    Client.MoveOn(endpoint, e.Message);
                    if (tries >= Client.Endpoints.Count)
                    {
                        throw;
                    }
                }
            }

            Session = session;
            var connection = new RealtimeConnection(this, ws);
            Volatile.Write(ref _connection, connection);
            connection.Start();
        }
        finally
        {
            _connectLock.Release();
        }
    }

    /// <summary>Opens the WebSocket to one endpoint, turning each way it can fail into one of the two error types.</summary>
    private async Task<ClientWebSocket> OpenAsync(ServerEndpoint endpoint, Session session, bool appearOnline, int connectTimeoutSeconds, CancellationToken ct)
    {
        var ws = new ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", "Bearer " + session.Token);
        // Kept only for a refused upgrade's status; dropped once the socket opens (below).
        ws.Options.CollectHttpResponseDetails = true;
        // No keep-alive timer per socket: the server pings every connection on its own schedule (the framework
        // answers those pings inside the receive loop) and a game pings its table itself, which is what finds a
        // dead link; unsolicited pongs from here would only add a timer and a send per socket.
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        var uri = Client.RealtimeUri(endpoint, appearOnline);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(connectTimeoutSeconds));
        try
        {
            if (_invoker is null)
            {
                await ws.ConnectAsync(uri, timeout.Token).ConfigureAwait(false);
            }
            else
            {
                await ws.ConnectAsync(uri, _invoker, timeout.Token).ConfigureAwait(false);
            }
            // An open socket has no use for the upgrade's response headers.
            ws.HttpResponseHeaders = null;
            return ws;
        }
        catch (Exception e)
        {
            var status = (int)ws.HttpStatusCode;
            ws.Dispose();
            if (ct.IsCancellationRequested)
            {
                throw;
            }
            if (status >= 400)
            {
                throw new ApiResponseException(status, $"The server at {uri.Authority} refused the realtime connection ({status}).");
            }
            if (timeout.IsCancellationRequested)
            {
                throw new ServerConnectionException($"The realtime connection to {uri.Authority} did not open within {connectTimeoutSeconds} s.", e);
            }
            throw new ServerConnectionException($"Could not open the realtime connection to {uri.Authority}: {e.Message}", e);
        }
    }

    // No answer, or a process that is failing (5xx), may be only this endpoint's trouble; a refused token is
    // refused by every process of the server alike.
    private static bool ElsewhereMayAnswer(GameServerException e) =>
        e is ServerConnectionException || (e is ApiResponseException { StatusCode: >= 500 });

    /// <summary>Closes the connection, if any, and completes once it is closed and <see cref="Closed"/> was raised.</summary>
    public async Task CloseAsync()
    {
        await _connectLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Volatile.Read(ref _connection) is { } connection)
            {
                await connection.CloseAsync("closed by the client").ConfigureAwait(false);
            }
        }
        finally
        {
            _connectLock.Release();
        }
    }

    /// <summary>Joins a match; a refusal throws <see cref="ApiResponseException"/> with the server's message ("You are Out of Chips").</summary>
    public async Task<Match> JoinMatchAsync(string matchId, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(matchId);
        var ok = await RequestAsync(EnvelopeNames.Join, w => w.WriteString(EnvelopeNames.Match, matchId), ct).ConfigureAwait(false);
        return RealtimeMessages.Match(ok, matchId);
    }

    public async Task LeaveMatchAsync(string matchId, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(matchId);
        await RequestAsync(EnvelopeNames.Leave, w => w.WriteString(EnvelopeNames.Match, matchId), ct).ConfigureAwait(false);
    }

    /// <summary>Sends a match-state message; completes once the match has taken it.</summary>
    public async Task SendMatchStateAsync(string matchId, long opCode, string body, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(matchId);
        ArgumentNullException.ThrowIfNull(body);
        await RequestAsync(EnvelopeNames.Send, w =>
        {
            w.WriteString(EnvelopeNames.Match, matchId);
            w.WriteNumber(EnvelopeNames.Code, opCode);
            w.WriteString(EnvelopeNames.Body, body);
        }, ct).ConfigureAwait(false);
    }

    /// <summary>Asks the server for an answer; fails like every request when the connection is gone.</summary>
    public async Task PingAsync(CancellationToken ct = default)
    {
        await RequestAsync(EnvelopeNames.Ping, null, ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync().ConfigureAwait(false);
    }

    private async Task<JsonElement> RequestAsync(string op, Action<Utf8JsonWriter>? fields, CancellationToken ct)
    {
        var connection = Volatile.Read(ref _connection);
        if (connection is null || !connection.IsOpen)
        {
            throw new ServerConnectionException($"The realtime socket is not connected (\"{op}\" not sent).");
        }
        var rid = Interlocked.Increment(ref _nextRid);
        var frame = JsonBody.Write(w =>
        {
            w.WriteNumber(EnvelopeNames.Rid, rid);
            w.WriteString(EnvelopeNames.Op, op);
            fields?.Invoke(w);
        });
        return await connection.RequestAsync(rid, op, frame, RequestTimeout, ct).ConfigureAwait(false);
    }

    internal void OnConnected() => Raise(Connected, static h => h());

    internal void OnState(MatchState state) => Raise(ReceivedMatchState, h => h(state));

    internal void OnPresence(MatchPresenceEvent presence) => Raise(ReceivedMatchPresence, h => h(presence));

    internal void OnClosed(RealtimeConnection connection, string reason)
    {
        Interlocked.CompareExchange(ref _connection, null, connection);
        Raise(Closed, h => h(reason));
    }

    // A handler that throws must not end the receive loop, or one faulty listener would drop the connection.
    private static void Raise<T>(T? handlers, Action<T> invoke) where T : Delegate
    {
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                invoke((T)handler);
            }
            catch (Exception e)
            {
                Trace.TraceError($"A realtime socket event handler threw: {e}");
            }
        }
    }
}
