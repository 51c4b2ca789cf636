using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Hosting;

namespace Roulette.Server.Realtime;

/// <summary>
/// One client socket. Kept small: the presence, the matches it joined, and an outgoing queue that exists only
/// while something waits to be sent. Requests are handled one after another, in arrival order.
/// </summary>
internal sealed class RealtimeConnection(WebSocket socket, Presence self, Gateway gateway, MatchHost matches, int maxMessageBytes, ILogger logger)
{
    private const int ReceiveChunk = 1024;
    private const int MaxMatchIdLength = 128;

    // Queued after everything else: the close handshake once what was queued before has gone out.
    private static readonly byte[] _closeMarker = [];

    private readonly object _gate = new();

    // Sends come from the outgoing queue; only a close started by the receiver can meet one, so this is rarely waited on.
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private Queue<byte[]>? _outbox;
    private bool _sending;
    private List<string>? _joined;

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
            if (_sending)
            {
                (_outbox ??= new Queue<byte[]>()).Enqueue(frame);
                return;
            }
            _sending = true;
        }
        // Nothing waits: this frame goes out at once, without a queue (the common case of one answer).
        _ = DrainAsync(frame);
    }

    /// <summary>Closes the socket after the frames already queued.</summary>
    public void RequestClose() => Enqueue(_closeMarker);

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
                if (ReferenceEquals(frame, _closeMarker))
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
                    _sending = false;
                }
                return;
            }
            lock (_gate)
            {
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

    private async Task ReceiveLoopAsync(CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length)
                    {
                        if (buffer.Length >= maxMessageBytes)
                        {
                            await CloseAsync(WebSocketCloseStatus.MessageTooBig, $"Messages are limited to {maxMessageBytes} bytes");
                            return;
                        }
                        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxMessageBytes));
                        buffer.AsSpan(0, length).CopyTo(bigger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = bigger;
                    }
                    result = await socket.ReceiveAsync(buffer.AsMemory(length, Math.Min(buffer.Length, maxMessageBytes) - length), ct);
                    length += result.Count;
                    if (length > maxMessageBytes || (!result.EndOfMessage && length >= maxMessageBytes))
                    {
                        await CloseAsync(WebSocketCloseStatus.MessageTooBig, $"Messages are limited to {maxMessageBytes} bytes");
                        return;
                    }
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await CloseAsync(WebSocketCloseStatus.NormalClosure, "");
                    return;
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
            }
            if (!root.TryGetProperty("op", out var op) || op.ValueKind != JsonValueKind.String)
            {
                throw new RequestError(400, "\"op\" is required");
            }
            // Compared in place: the op is read on every message and never kept.
            if (op.ValueEquals("ping"))
            {
                Enqueue(RealtimeMessages.Ok(rid));
            }
            else if (op.ValueEquals("send"))
            {
                await SendAsync(rid, root);
            }
            else if (op.ValueEquals("join"))
            {
                await JoinAsync(rid, MatchIdOf(root));
            }
            else if (op.ValueEquals("leave"))
            {
                await LeaveAsync(rid, MatchIdOf(root));
            }
            else
            {
                throw new RequestError(400, $"Unknown op \"{op.GetString()}\"");
            }
        }
        catch (JsonException)
        {
            Enqueue(RealtimeMessages.Error(rid, 400, "A message must be a JSON object"));
        }
        catch (RequestError e)
        {
            Enqueue(RealtimeMessages.Error(rid, e.Status, e.Message));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            RealtimeConnectionLog.LogFault(logger, e);
            Enqueue(RealtimeMessages.Error(rid, 500, "Internal server error"));
        }
    }

    private async Task JoinAsync(long? rid, string matchId)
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
        Enqueue(RealtimeMessages.Joined(rid, matchId, Self, result.Presences));
        foreach (var delivery in result.ForJoiner)
        {
            Enqueue(RealtimeMessages.Event(delivery));
        }
    }

    private async Task LeaveAsync(long? rid, string matchId)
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
        Enqueue(RealtimeMessages.Ok(rid));
    }

    private async Task SendAsync(long? rid, JsonElement root)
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
                JsonValueKind.String => bodyElement.GetString()!,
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
        Enqueue(RealtimeMessages.Ok(rid));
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
        if (!root.TryGetProperty("match", out var match) || match.ValueKind != JsonValueKind.String || match.GetString() is not { Length: > 0 and <= MaxMatchIdLength } id)
        {
            throw new RequestError(400, "\"match\" must be a match id");
        }
        return id;
    }

    private sealed class RequestError(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }
}
