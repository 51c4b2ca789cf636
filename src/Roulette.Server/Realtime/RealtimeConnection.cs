using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using Roulette.Server.Common;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Grains;

namespace Roulette.Server.Realtime;

/// <summary>
/// One client socket. Kept small: the presence, the matches it joined, and an outgoing queue that exists only
/// while something waits to be sent. Requests are handled one after another, in arrival order. The queue holds
/// at most <see cref="ServerOptions.MaxOutboxBytes"/>: while it is half full no further request is read, and a
/// socket whose queue overflows all the same (match events it does not read) is closed with 1008.
/// </summary>
internal sealed class RealtimeConnection(WebSocket socket, Presence self, Gateway gateway, MatchHost matches, ServerOptions options, ILogger logger)
{
    private const int ReceiveChunk = 1024;
    private const int MaxMatchIdLength = 128;

    // How long a peer closed for overflowing may take to answer the close before the socket is dropped.
    private static readonly TimeSpan OverflowCloseGrace = TimeSpan.FromSeconds(5);

    // Queued after everything else: the close handshake once what was queued before has gone out.
    private static readonly byte[] CloseMarker = [];

    private readonly int _maxMessageBytes = options.MaxRealtimeMessageBytes;
    private readonly int _maxOutboxBytes = options.MaxOutboxBytes;
    private readonly object _gate = new();

    // Sends come from the outgoing queue; only a close started by the receiver can meet one, so this is rarely waited on.
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private Queue<byte[]>? _outbox;
    private bool _sending;
    private bool _overflowed;
    // Bytes queued or being sent.
    private long _outboxBytes;
    // Completed once the queue has drained below half, for a receive loop that waits for room.
    private TaskCompletionSource? _room;
    private List<string>? _joined;
    private AnsweredRequests? _answered;
    private bool _faultLogged;

    public Presence Self { get; } = self;

    public async Task RunAsync(CancellationToken ct)
    {
        gateway.Add(this);
        try
        {
            await ReceiveLoopAsync(ct);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // The peer went away; leaving the matches below is all that is left to do.
        }
        finally
        {
            gateway.Remove(this);
            await LeaveAllAsync();
        }
    }

    public void Enqueue(byte[] frame)
    {
        lock (_gate)
        {
            if (_overflowed)
            {
                return;
            }
            if (_outboxBytes > 0 && _outboxBytes + frame.Length > _maxOutboxBytes)
            {
                // The peer reads too slowly for what it is sent: what waits is dropped and the socket closed.
                _overflowed = true;
                _outbox = null;
                _outboxBytes = 0;
                _room?.TrySetResult();
                _room = null;
            }
            else
            {
                _outboxBytes += frame.Length;
                if (_sending)
                {
                    (_outbox ??= new Queue<byte[]>()).Enqueue(frame);
                    return;
                }
                _sending = true;
                // Nothing waits: this frame goes out at once, without a queue (the common case of one answer).
                _ = DrainAsync(frame);
                return;
            }
        }
        _ = CloseForOverflowAsync();
    }

    /// <summary>Closes the socket after the frames already queued.</summary>
    public void RequestClose() => Enqueue(CloseMarker);

    /// <summary>Drops the connection at once (a peer that did not finish the close handshake in time).</summary>
    public void Abort() => socket.Abort();

    public void ForgetMatch(string matchId)
    {
        lock (_gate)
        {
            _joined?.Remove(matchId);
        }
    }

    private async Task DrainAsync(byte[] first)
    {
        var frame = first;
        while (true)
        {
            try
            {
                if (ReferenceEquals(frame, CloseMarker))
                {
                    await CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "Server shutting down");
                }
                else if (socket.State == WebSocketState.Open)
                {
                    await _sendLock.WaitAsync();
                    try
                    {
                        await socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
                    }
                    finally
                    {
                        _sendLock.Release();
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
            {
                lock (_gate)
                {
                    _outbox = null;
                    _outboxBytes = 0;
                    _sending = false;
                    _room?.TrySetResult();
                    _room = null;
                }
                return;
            }
            lock (_gate)
            {
                _outboxBytes = Math.Max(0, _outboxBytes - frame.Length);
                if (_room is not null && _outboxBytes <= _maxOutboxBytes / 2)
                {
                    _room.TrySetResult();
                    _room = null;
                }
                if (_outbox is null || _outbox.Count == 0)
                {
                    _outbox = null;
                    _sending = false;
                    return;
                }
                frame = _outbox.Dequeue();
            }
        }
    }

    /// <summary>Waits while the queue is at least half full, so a peer that does not read stops being read.</summary>
    private Task RoomAsync(CancellationToken ct)
    {
        lock (_gate)
        {
            if (_overflowed || _outboxBytes <= _maxOutboxBytes / 2)
            {
                return Task.CompletedTask;
            }
            _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _room.Task.WaitAsync(ct);
        }
    }

    private async Task CloseForOverflowAsync()
    {
        RealtimeConnectionLog.LogOverflow(logger, Self.SessionId, _maxOutboxBytes);
        // The frame in flight may never finish when the peer does not read: the close gets a while, then the socket is dropped.
        using var limit = new CancellationTokenSource(OverflowCloseGrace);
        try
        {
            await _sendLock.WaitAsync(limit.Token);
            try
            {
                if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "Messages are not read fast enough", limit.Token);
                }
            }
            finally
            {
                _sendLock.Release();
            }
            await Task.Delay(OverflowCloseGrace, limit.Token).ContinueWith(_ => { }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        if (socket.State != WebSocketState.Closed)
        {
            socket.Abort();
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                await RoomAsync(ct);
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        if (buffer.Length >= _maxMessageBytes)
                        {
                            await CloseAsync(WebSocketCloseStatus.MessageTooBig, $"Messages are limited to {_maxMessageBytes} bytes");
                            return;
                        }
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, _maxMessageBytes));
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    result = await socket.ReceiveAsync(buffer.AsMemory(length, Math.Min(buffer.Length, _maxMessageBytes) - length), ct);
                    length += result.Count;
                    if (length > _maxMessageBytes || (!result.EndOfMessage && length >= _maxMessageBytes))
                    {
                        await CloseAsync(WebSocketCloseStatus.MessageTooBig, $"Messages are limited to {_maxMessageBytes} bytes");
                        return;
                    }
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await CloseAsync(WebSocketCloseStatus.NormalClosure, "");
                    return;
                }
                if (_overflowed)
                {
                    // Closing: only the peer's close is still awaited.
                    continue;
                }
                if (result.MessageType != WebSocketMessageType.Text)
                {
                    Enqueue(RealtimeMessages.Error(null, 400, "Messages must be JSON text"));
                }
                else
                {
                    await HandleAsync(buffer.AsMemory(0, length));
                }
                if (buffer.Length > ReceiveChunk)
                {
                    // A large message was the exception; go back to a small buffer while idle.
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task HandleAsync(ReadOnlyMemory<byte> message)
    {
        long? rid = null;
        byte[] answer;
        IReadOnlyList<MatchDelivery>? then = null;
        try
        {
            using var document = JsonDocument.Parse(message, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new RequestError(400, "A message must be a JSON object");
            }
            if (root.TryGetProperty("rid", out var ridElement))
            {
                rid = ridElement.ValueKind == JsonValueKind.Number && ridElement.TryGetInt64(out var r) ? r : throw new RequestError(400, "\"rid\" must be a whole number");
                if (_answered is not null && _answered.TryGet(r, out var earlier))
                {
                    // Sent again (a retry): the first answer stands and nothing acts twice.
                    Enqueue(earlier);
                    return;
                }
            }
            (answer, then) = await AnswerAsync(rid, root);
        }
        catch (JsonException)
        {
            answer = RealtimeMessages.Error(rid, 400, "A message must be a JSON object");
        }
        catch (RequestError e)
        {
            answer = RealtimeMessages.Error(rid, e.Status, e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Once per socket: a client that repeats what fails must not fill the log.
            if (!_faultLogged)
            {
                _faultLogged = true;
                RealtimeConnectionLog.LogFault(logger, e);
            }
            answer = RealtimeMessages.Error(rid, 500, "Internal server error");
        }
        if (rid is { } id)
        {
            (_answered ??= new AnsweredRequests(options.Time)).Add(id, answer);
        }
        Enqueue(answer);
        foreach (var delivery in then ?? [])
        {
            Enqueue(RealtimeMessages.Event(delivery));
        }
    }

    /// <summary>The answer to one request, and the match events that follow it to this socket.</summary>
    private async Task<(byte[] Answer, IReadOnlyList<MatchDelivery>? Then)> AnswerAsync(long? rid, JsonElement root)
    {
        if (!root.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String)
        {
            throw new RequestError(400, "\"op\" is required");
        }
        // Compared in place: the op is read on every message and never kept.
        if (OpIs(op, "ping"))
        {
            return (RealtimeMessages.Ok(rid), null);
        }
        if (OpIs(op, "send"))
        {
            await SendAsync(root);
            return (RealtimeMessages.Ok(rid), null);
        }
        if (OpIs(op, "join"))
        {
            return await JoinAsync(rid, MatchIdOf(root));
        }
        if (OpIs(op, "leave"))
        {
            await LeaveAsync(MatchIdOf(root));
            return (RealtimeMessages.Ok(rid), null);
        }
        throw new RequestError(400, $"Unknown op \"{TextOf(op, "op")}\"");
    }

    private async Task<(byte[], IReadOnlyList<MatchDelivery>?)> JoinAsync(long? rid, string matchId)
    {
        var result = await matches.Match(matchId).JoinAsync(Self, gateway.Reference);
        if (!result.Result.Succeeded)
        {
            throw new RequestError(result.Result.Status, result.Result.Message ?? "Match join rejected");
        }
        lock (_gate)
        {
            _joined ??= [];
            if (!_joined.Contains(matchId))
            {
                _joined.Add(matchId);
            }
        }
        return (RealtimeMessages.Joined(rid, matchId, Self, result.Presences), result.ForJoiner);
    }

    private async Task LeaveAsync(string matchId)
    {
        bool joined;
        lock (_gate)
        {
            joined = _joined?.Remove(matchId) ?? false;
        }
        if (joined)
        {
            await matches.Match(matchId).LeaveAsync(Self);
        }
    }

    private async Task SendAsync(JsonElement root)
    {
        var matchId = MatchIdOf(root);
        if (!root.TryGetProperty("code", out var codeElement) || codeElement.ValueKind != JsonValueKind.Number || !codeElement.TryGetInt64(out var code))
        {
            throw new RequestError(400, "\"code\" must be a 64-bit whole number");
        }
        var body = "";
        if (root.TryGetProperty("body", out var bodyElement))
        {
            body = bodyElement.ValueKind switch
            {
                JsonValueKind.String => TextOf(bodyElement, "body"),
                JsonValueKind.Null => "",
                _ => throw new RequestError(400, "\"body\" must be a string"),
            };
        }
        bool joined;
        lock (_gate)
        {
            joined = _joined?.Contains(matchId) ?? false;
        }
        if (!joined)
        {
            throw new RequestError(409, "Not joined to this match");
        }
        var result = await matches.Match(matchId).SendAsync(Self, code, body);
        if (!result.Succeeded)
        {
            throw new RequestError(result.Status, result.Message ?? "Refused");
        }
    }

    private async Task LeaveAllAsync()
    {
        string[] joined;
        lock (_gate)
        {
            joined = _joined?.ToArray() ?? [];
            _joined = null;
        }
        foreach (var matchId in joined)
        {
            try
            {
                await matches.Match(matchId).LeaveAsync(Self);
            }
            catch (Exception e)
            {
                RealtimeConnectionLog.LogLeaveFailed(logger, matchId, e);
            }
        }
    }

    private async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        await _sendLock.WaitAsync();
        try
        {
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseOutputAsync(status, reason, limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            _sendLock.Release();
        }
    }

    private static string MatchIdOf(JsonElement root)
    {
        if (!root.TryGetProperty("match", out var match) || match.ValueKind != JsonValueKind.String || TextOf(match, "match") is not { Length: > 0 and <= MaxMatchIdLength } id)
        {
            throw new RequestError(400, "\"match\" must be a match id");
        }
        return id;
    }

    private static bool OpIs(JsonElement op, string name)
    {
        try
        {
            return op.ValueEquals(name);
        }
        catch (InvalidOperationException)
        {
            throw new RequestError(400, "\"op\" is not valid Unicode text");
        }
    }

    /// <summary>A JSON string as text; an escaped lone surrogate has no text form and is the sender's fault.</summary>
    private static string TextOf(JsonElement element, string member)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new RequestError(400, $"\"{member}\" is not valid Unicode text");
        }
    }

    private sealed class RequestError(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }
}
