using System.Buffers;
using System.Net.WebSockets;
using Roulette.Server.Common;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Grains;

namespace Roulette.Server.Realtime;

/// <summary>
/// One client socket: framing, the outgoing queue and the close. Kept small: the presence, its
/// <see cref="RequestDispatcher"/>, and an outgoing queue that exists only while something waits to be sent.
/// Requests are handed to the dispatcher one after another, in arrival order. The queue holds
/// at most <see cref="ServerOptions.MaxOutboxBytes"/>: while it is half full no further request is read, and a
/// socket whose queue overflows all the same (match events it does not read) is closed with 1008.
/// </summary>
internal sealed class RealtimeConnection
{
    private const int ReceiveChunk = 1024;

    // How long a peer closed for overflowing may take to answer the close before the socket is dropped.
    private static readonly TimeSpan _overflowCloseGrace = TimeSpan.FromSeconds(5);

    // Queued after everything else: the close handshake once what was queued before has gone out.
    private static readonly byte[] _closeMarker = [];

    private readonly WebSocket _socket;
    private readonly Gateway _gateway;
    private readonly ILogger _logger;
    private readonly int _maxMessageBytes;
    private readonly int _maxOutboxBytes;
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
    private readonly RequestDispatcher _requests;

    public RealtimeConnection(WebSocket socket, Presence self, Gateway gateway, MatchHost matches, ServerOptions options, ILogger logger)
    {
        _socket = socket;
        _gateway = gateway;
        _logger = logger;
        _maxMessageBytes = options.MaxRealtimeMessageBytes;
        _maxOutboxBytes = options.MaxOutboxBytes;
        Self = self;
        _requests = new RequestDispatcher(this, gateway, matches, options.Time, logger);
    }

    public Presence Self { get; }

    public async Task RunAsync(CancellationToken ct)
    {
        _gateway.Add(this);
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
            _gateway.Remove(this);
            await _requests.LeaveAllAsync();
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
    public void RequestClose() => Enqueue(_closeMarker);

    /// <summary>Drops the connection at once (a peer that did not finish the close handshake in time).</summary>
    public void Abort() => _socket.Abort();

    public void ForgetMatch(string matchId) => _requests.ForgetMatch(matchId);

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
                else if (_socket.State == WebSocketState.Open)
                {
                    await _sendLock.WaitAsync();
                    try
                    {
                        await _socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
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
        RealtimeConnectionLog.LogOverflow(_logger, Self.SessionId, _maxOutboxBytes);
        // The frame in flight may never finish when the peer does not read: the close gets a while, then the socket is dropped.
        using var limit = new CancellationTokenSource(_overflowCloseGrace);
        try
        {
            await _sendLock.WaitAsync(limit.Token);
            try
            {
                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "Messages are not read fast enough", limit.Token);
                }
            }
            finally
            {
                _sendLock.Release();
            }
            await Task.Delay(_overflowCloseGrace, limit.Token).ContinueWith(_ => { }, TaskScheduler.Default);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        if (_socket.State != WebSocketState.Closed)
        {
            _socket.Abort();
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        try
        {
            while (_socket.State == WebSocketState.Open)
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
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length, Math.Min(buffer.Length, _maxMessageBytes) - length), ct);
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
                    await _requests.HandleAsync(buffer.AsMemory(0, length));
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

    private async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        await _sendLock.WaitAsync();
        try
        {
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await _socket.CloseOutputAsync(status, reason, limit.Token);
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
}
