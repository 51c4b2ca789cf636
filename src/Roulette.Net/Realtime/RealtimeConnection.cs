/*
 * Carries numbered requests out over one WebSocket and routes what comes back. Callers on any
 * thread send under a shared lock and then wait on an entry in a table keyed by request id; a
 * single receive loop completes those entries or passes events to the owning socket. Start is
 * called once, after the owner has published the connection. However the loop ends, it marks the
 * connection finished, fails the requests still waiting and tells the owner last, so awaiting the
 * loop also means waiting for that notice.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using Roulette.Protocol.Envelope;

namespace Roulette.Net.Realtime;

/// <summary>
/// One open WebSocket of a <see cref="GameSocket"/>: its receive loop, its send lock and the requests waiting for
/// an answer on it. A connection is used once; reconnecting makes a new one.
/// </summary>
internal sealed class RealtimeConnection
{
    private static readonly TimeSpan _closeHandshakeTimeout = TimeSpan.FromSeconds(5);

    private readonly GameSocket _owner;
    private readonly ClientWebSocket _ws;
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, so requests and close frames, including
    /// the loop's acknowledgement, take this lock first.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    /// <summary>
    /// Whoever removes an entry first settles it: an answer, the end of the connection, or the
    /// request's own clean-up after a time-out.
    /// </summary>
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonElement>> _pending = new();
    private Task _receiveLoop = Task.CompletedTask;
    /// <summary>
    /// Set once a local close begins. It makes IsOpen false at once, and it is preferred over the
    /// server's text or a socket error when the end is reported.
    /// </summary>
    private volatile string? _localCloseReason;
    private volatile bool _finished;

    public RealtimeConnection(GameSocket owner, ClientWebSocket ws)
    {
        _owner = owner;
        _ws = ws;
    }

    public bool IsOpen => !_finished && _localCloseReason is null && _ws.State == WebSocketState.Open;

    /// <summary>
    /// The connected event is raised from the loop, not from this call, so the caller can return
    /// before handlers have run.
    /// </summary>
    public void Start() => _receiveLoop = Task.Run(ReceiveLoopAsync);

    /// <summary>
    /// Registers the id, sends the frame and waits for the loop to complete the entry. One time
    /// limit covers the wait for the send lock, the send and the answer together: with 10 s, 3 s
    /// spent queueing leaves 7 s for the rest.
    /// </summary>
    public async Task<JsonElement> RequestAsync(long rid, string op, byte[] frame, TimeSpan timeout, CancellationToken ct)
    {
        // Without this option the waiting caller's code could run inline on the receive loop and
        // hold up later frames.
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[rid] = answer;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            // Checked after the entry is registered, because the end of the loop sets the flag
            // before it sweeps the table. Either the sweep finds this entry or this check sees the
            // flag; in the reverse order a request could slip between the two and wait out its
            // full time limit.
            if (_finished)
            {
                throw new ServerConnectionException($"The realtime socket closed before \"{op}\" was sent.");
            }
            await _sendLock.WaitAsync(limit.Token).ConfigureAwait(false);
            try
            {
                await _ws.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, limit.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
            return await answer.Task.WaitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new ServerConnectionException($"No answer to \"{op}\" within {timeout.TotalSeconds:0.###} s.", e);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            throw new ServerConnectionException($"The realtime socket failed while sending \"{op}\": {e.Message}", e);
        }
        finally
        {
            // After a time-out or cancellation this drops the entry, so a late answer finds no
            // match and is ignored.
            _pending.TryRemove(rid, out _);
        }
    }

    /// <summary>Starts the close handshake and waits for the receive loop to end (aborting after a while).</summary>
    public async Task CloseAsync(string reason)
    {
        if (_finished)
        {
            // The flag is set before the owner is notified, so awaiting the loop here still
            // ensures the closed event has been raised.
            await _receiveLoop.ConfigureAwait(false);
            return;
        }
        // The first reason wins when close is called more than once.
        _localCloseReason ??= reason;
        try
        {
            using var limit = new CancellationTokenSource(_closeHandshakeTimeout);
            await _sendLock.WaitAsync(limit.Token).ConfigureAwait(false);
            try
            {
                if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
                {
                    await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, limit.Token).ConfigureAwait(false);
                }
            }
            finally
            {
                _sendLock.Release();
            }
            // Normally the server's close frame ends the loop here. The same five seconds cover
            // the lock, the close frame and this wait.
            await _receiveLoop.WaitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The server did not finish the handshake in time or the connection is already broken: cut it.
            _ws.Abort();
        }
        // After an abort the pending receive fails, which ends the loop, so this wait needs no
        // limit of its own.
        await _receiveLoop.ConfigureAwait(false);
    }

    // One frame's worth read at a time once a message has begun; larger messages grow a writer of their own.
    private const int ReadChunkBytes = 4096;

    /// <summary>
    /// Reads messages until the connection ends. While idle the loop waits on a zero-byte receive and holds no
    /// buffer of its own: a chunk is rented from the shared pool only once a frame has arrived and returned
    /// before the next wait, so an idle socket costs its connection and not two buffers more. A message that
    /// spans chunks is gathered in a writer made for it and dropped with it.
    /// </summary>
    private async Task ReceiveLoopAsync()
    {
        var reason = "connection ended";
        ArrayBufferWriter<byte>? message = null;
        try
        {
            // Raised before the first receive, so no message can reach a handler ahead of it.
            _owner.OnConnected();
            while (true)
            {
                // Completes when data is ready without consuming any payload. No token is passed
                // because the loop is meant to end by a close frame or an abort.
                var waited = await _ws.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None).ConfigureAwait(false);
                if (waited.MessageType == WebSocketMessageType.Close)
                {
                    reason = _localCloseReason ?? CloseReasonFromServer();
                    await AcknowledgeCloseAsync().ConfigureAwait(false);
                    break;
                }
                if (waited.EndOfMessage)
                {
                    // An empty last frame: it ends a gathered message, or is an empty message of its own.
                    if (message is not null && waited.MessageType == WebSocketMessageType.Text)
                    {
                        Dispatch(message.WrittenMemory);
                    }
                    message = null;
                    continue;
                }
                var chunk = ArrayPool<byte>.Shared.Rent(ReadChunkBytes);
                try
                {
                    var result = await _ws.ReceiveAsync(chunk.AsMemory(), CancellationToken.None).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        reason = _localCloseReason ?? CloseReasonFromServer();
                        await AcknowledgeCloseAsync().ConfigureAwait(false);
                        break;
                    }
                    var gathered = message?.WrittenCount ?? 0;
                    // Checked before the chunk is stored, so the writer never grows past the
                    // limit. Exactly 1,048,576 bytes is accepted; one more aborts the connection.
                    if (gathered + result.Count > GameSocket.MaxMessageBytes)
                    {
                        reason = $"message from the server larger than {GameSocket.MaxMessageBytes} bytes";
                        _ws.Abort();
                        break;
                    }
                    if (result.EndOfMessage && message is null)
                    {
                        // The common case, a message in one chunk: read where it landed.
                        if (result.MessageType == WebSocketMessageType.Text)
                        {
                            Dispatch(chunk.AsMemory(0, result.Count));
                        }
                        continue;
                    }
                    // A 5,000-byte message read as 4,096 and then 904 bytes lands here twice and
                    // is dispatched from the writer on the second pass.
                    message ??= new ArrayBufferWriter<byte>(ReadChunkBytes * 2);
                    message.Write(chunk.AsSpan(0, result.Count));
                    if (result.EndOfMessage)
                    {
                        if (result.MessageType == WebSocketMessageType.Text)
                        {
                            Dispatch(message.WrittenMemory);
                        }
                        message = null;
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // An abort made by our own close also surfaces here as an exception, and is reported
            // with the local reason instead of as a lost connection.
            reason = _localCloseReason ?? $"connection lost: {e.Message}";
        }
        finally
        {
            Finish(reason);
        }
    }

    private string CloseReasonFromServer()
    {
        var description = _ws.CloseStatusDescription;
        var status = _ws.CloseStatus;
        // Without a description the status name is used, such as "closed by the server
        // (NormalClosure)".
        return string.IsNullOrEmpty(description)
            ? $"closed by the server ({status?.ToString() ?? "no status"})"
            : $"closed by the server: {description}";
    }

    private async Task AcknowledgeCloseAsync()
    {
        // In any other state there is nothing to acknowledge, for instance when our own close
        // frame went out first and the server's completed the handshake.
        if (_ws.State != WebSocketState.CloseReceived)
        {
            return;
        }
        try
        {
            using var limit = new CancellationTokenSource(_closeHandshakeTimeout);
            await _sendLock.WaitAsync(limit.Token).ConfigureAwait(false);
            try
            {
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, limit.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            _ws.Abort();
        }
    }

    private void Finish(string reason)
    {
        // Must come before the sweep below; the check in RequestAsync relies on that order.
        _finished = true;
        _ws.Dispose();
        foreach (var (rid, waiting) in _pending)
        {
            if (_pending.TryRemove(rid, out _))
            {
                waiting.TrySetException(new ServerConnectionException($"The realtime socket closed before the answer came ({reason})."));
            }
        }
        // Comes last, so waiting requests have already been failed when the closed handlers run.
        _owner.OnClosed(this, reason);
    }

    /// <summary>
    /// Runs synchronously on the receive loop, and must, since the frame may lie in a rented chunk
    /// that goes back to the pool right after. A frame with a request id is treated as an answer
    /// and never as an event, even if nobody waits for it any more.
    /// </summary>
    private void Dispatch(ReadOnlyMemory<byte> frame)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(frame);
        }
        catch (JsonException)
        {
            return; // Not ours to crash on; the server never sends such frames on purpose.
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return;
            }
            if (root.TryGetProperty(EnvelopeNames.Rid, out var ridElement) && ridElement.TryGetInt64(out var rid))
            {
                if (_pending.TryRemove(rid, out var waiting))
                {
                    // Only an object counts as an error; a null error member is taken as success.
                    if (root.TryGetProperty(EnvelopeNames.Error, out var error) && error.ValueKind == JsonValueKind.Object)
                    {
                        waiting.TrySetException(RealtimeMessages.Error(error));
                    }
                    else
                    {
                        // The clone outlives the document, which is disposed on return. An answer
                        // without a result member yields a default element, which is enough for
                        // callers that ignore it, such as ping.
                        waiting.TrySetResult(root.TryGetProperty(EnvelopeNames.Ok, out var ok) ? ok.Clone() : default);
                    }
                }
                return;
            }
            if (!root.TryGetProperty(EnvelopeNames.Event, out var kind) || kind.ValueKind != JsonValueKind.String)
            {
                return;
            }
            // Event kinds not listed here are ignored, and the connection stays up.
            switch (kind.GetString())
            {
                case EnvelopeNames.StateEvent:
                    if (RealtimeMessages.State(root) is { } state)
                    {
                        _owner.OnState(state);
                    }
                    break;
                case EnvelopeNames.PresenceEvent:
                    _owner.OnPresence(RealtimeMessages.PresenceEvent(root));
                    break;
            }
        }
    }
}
