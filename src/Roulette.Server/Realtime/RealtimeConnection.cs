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

    // One close at a time: the close marker's, the receiver's answer to the peer's close and the overflow close.
    // Frames need no lock of their own: the stream writes a run of them whole and none after a close.
    private readonly SemaphoreSlim _closeLock = new(1, 1);
    private List<byte[]>? _outbox;
    private bool _sending;
    // While a request is handled, what the socket is sent waits for its answer, so the events a request causes
    // here (a bet's own answers) and the answer itself leave in one write.
    private bool _answering;
    private bool _overflowed;
    // Bytes queued or being sent.
    private long _outboxBytes;
    // Completed once the queue has drained below half, for a receive loop that waits for room.
    private TaskCompletionSource? _room;
    private readonly RequestDispatcher _requests;
    // The stream under the socket, which writes a batch's frames into the connection's pipe with one flush.
    private readonly ConnectionStream _writes;

    public RealtimeConnection(WebSocket socket, ConnectionStream writes, Presence self, Gateway gateway, MatchHost matches, ServerOptions options, ILogger logger)
    {
        _socket = socket;
        _writes = writes;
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

    public void Enqueue(byte[] frame) => Enqueue(new ReadOnlySpan<byte[]>(ref frame));

    /// <summary>Queues frames in order; those queued together (and any queued meanwhile) go out in one write.</summary>
    public void Enqueue(ReadOnlySpan<byte[]> frames)
    {
        var overflowed = false;
        var start = false;
        lock (_gate)
        {
            foreach (var frame in frames)
            {
                if (_overflowed)
                {
                    break;
                }
                if (_outboxBytes > 0 && _outboxBytes + frame.Length > _maxOutboxBytes)
                {
                    // The peer reads too slowly for what it is sent: what waits is dropped and the socket closed.
                    _overflowed = overflowed = true;
                    _outbox = null;
                    _outboxBytes = 0;
                    _room?.TrySetResult();
                    _room = null;
                    break;
                }
                _outboxBytes += frame.Length;
                (_outbox ??= new List<byte[]>(frames.Length)).Add(frame);
                if (!_sending && !_answering)
                {
                    _sending = start = true;
                }
            }
        }
        if (start)
        {
            StartDrain();
        }
        if (overflowed)
        {
            // Off the caller's scheduler: the close waits on the peer for a while.
            _ = Task.Run(CloseForOverflowAsync);
        }
    }

    /// <summary>
    /// Starts the send loop. A match of this process queues frames from its own turn: the writes then leave its
    /// scheduler, so the socket's awaits never queue behind the match's work nor hold its turn.
    /// </summary>
    private void StartDrain()
    {
        if (TaskScheduler.Current == TaskScheduler.Default)
        {
            _ = DrainAsync();
        }
        else
        {
            ThreadPool.UnsafeQueueUserWorkItem(static connection => _ = connection.DrainAsync(), this, preferLocal: false);
        }
    }

    /// <summary>Closes the socket after the frames already queued.</summary>
    public void RequestClose() => Enqueue(_closeMarker);

    /// <summary>Drops the connection at once (a peer that did not finish the close handshake in time).</summary>
    public void Abort() => _socket.Abort();

    public void ForgetMatch(string matchId) => _requests.ForgetMatch(matchId);

    public string[] MatchesOn(string silo) => _requests.MatchesOn(silo);

    /// <summary>Sends what is queued, a whole queue per turn, until nothing is left.</summary>
    private async Task DrainAsync()
    {
        while (true)
        {
            List<byte[]> batch;
            lock (_gate)
            {
                if (_outbox is null || _outbox.Count == 0)
                {
                    _outbox = null;
                    _sending = false;
                    return;
                }
                // The queue itself becomes this turn's batch; frames queued meanwhile start a new one.
                batch = _outbox;
                _outbox = null;
            }
            long bytes = 0;
            foreach (var frame in batch)
            {
                bytes += frame.Length;
            }
            try
            {
                await SendBatchAsync(batch);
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
                _outboxBytes = Math.Max(0, _outboxBytes - bytes);
                if (_room is not null && _outboxBytes <= _maxOutboxBytes / 2)
                {
                    _room.TrySetResult();
                    _room = null;
                }
            }
        }
    }

    /// <summary>Writes the frames in order, each run of them up to a close in one flush.</summary>
    private async ValueTask SendBatchAsync(List<byte[]> batch)
    {
        var start = 0;
        while (start < batch.Count)
        {
            var end = start;
            while (end < batch.Count && !ReferenceEquals(batch[end], _closeMarker))
            {
                end++;
            }
            if (end > start && _socket.State == WebSocketState.Open)
            {
                await _writes.WriteTextFramesAsync(batch, start, end - start);
            }
            if (end < batch.Count)
            {
                await CloseAsync(WebSocketCloseStatus.EndpointUnavailable, "Server shutting down");
            }
            start = end + 1;
        }
    }

    /// <summary>Handles one request with the sends held until its answer is queued, then lets them all go.</summary>
    private async Task AnswerAsync(ReadOnlyMemory<byte> request)
    {
        lock (_gate)
        {
            _answering = true;
        }
        try
        {
            await _requests.HandleAsync(request);
        }
        finally
        {
            bool start;
            lock (_gate)
            {
                _answering = false;
                start = !_sending && _outbox is { Count: > 0 };
                _sending |= start;
            }
            if (start)
            {
                _ = DrainAsync();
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
            await _closeLock.WaitAsync(limit.Token);
            try
            {
                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "Messages are not read fast enough", limit.Token);
                }
            }
            finally
            {
                _closeLock.Release();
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
        while (_socket.State == WebSocketState.Open)
        {
            await RoomAsync(ct);
            // Waits for the next message with no buffer: an idle socket holds none, and one is rented only
            // once a frame has arrived.
            var result = await _socket.ReceiveAsync(Memory<byte>.Empty, ct);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await CloseAsync(WebSocketCloseStatus.NormalClosure, "");
                return;
            }
            var buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
            try
            {
                var length = 0;
                while (!result.EndOfMessage)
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
                    await AnswerAsync(buffer.AsMemory(0, length));
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
    }

    private async Task CloseAsync(WebSocketCloseStatus status, string reason)
    {
        await _closeLock.WaitAsync();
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
            _closeLock.Release();
        }
    }
}
