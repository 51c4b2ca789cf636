/*
 * Wraps a client WebSocket in a small JSON protocol of numbered requests and pushed events.
 * ConnectAsync opens the connection and starts ReceiveLoopAsync, which does all the reading until
 * the socket ends. RequestAsync files a completion source in _pending under a new rid and sends
 * the frame; Dispatch finds it again by the rid in the answer. State events go to the message
 * channel instead. When the loop ends, it completes the channel and fails the requests still
 * waiting.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;

namespace Roulette.Soak;

/// <summary>
/// One player's realtime socket, spoken to frame by frame so the driver can also close it, abort it or leave it
/// silent. Table messages arrive in <see cref="Messages"/> in order; the channel completes when the socket ends.
/// </summary>
internal sealed class SoakSocket : IAsyncDisposable
{
    /// <summary>
    /// Applied separately to connecting, to each send and to the wait for an answer, so a request
    /// may spend up to 15 s sending and another 15 s waiting.
    /// </summary>
    private static readonly TimeSpan _requestLimit = TimeSpan.FromSeconds(15);

    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Unbounded, so a slow player does not hold up the receive loop and the answers it delivers.
    /// SingleReader demands that one consumer at a time reads it.
    /// </summary>
    private readonly Channel<TableMessage> _messages = Channel.CreateUnbounded<TableMessage>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonElement>> _pending = new();
    /// <summary>
    /// A ClientWebSocket allows one outstanding send at a time, so senders queue here.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    private long _rid;

    public ChannelReader<TableMessage> Messages => _messages.Reader;

    public static async Task<SoakSocket> ConnectAsync(Uri server, string token, CancellationToken ct)
    {
        var socket = new SoakSocket();
        socket._socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // Zero turns off automatic keep-alive traffic, so a player told to be silent really sends
        // nothing.
        socket._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(_requestLimit);
        await socket._socket.ConnectAsync(new Uri($"ws://{server.Authority}/v1/realtime"), limit.Token);
        // Not awaited: the loop runs for the socket's lifetime and reports its end through the
        // channel.
        _ = socket.ReceiveLoopAsync();
        return socket;
    }

    public async Task JoinAsync(string matchId, CancellationToken ct)
        => await RequestAsync(w => { w.WriteString("op", "join"); w.WriteString("match", matchId); }, ct);

    /// <summary>A match message; not awaited for its answer, as the game's client does not either.</summary>
    public Task SendAsync(string matchId, long code, string body)
    {
        // This rid is not filed in _pending, so an answer to it matches no request and a refusal
        // does not reach the caller.
        var rid = Interlocked.Increment(ref _rid);
        return SendFrameAsync(Frame(rid, w =>
        {
            w.WriteString("op", "send");
            w.WriteString("match", matchId);
            w.WriteNumber("code", code);
            w.WriteString("body", body);
        }));
    }

    /// <summary>The close handshake, as a client that quits does it.</summary>
    public async Task CloseAsync()
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            // Sends the close frame without reading the reply, because the receive loop is already
            // reading and will see it.
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            _socket.Abort();
        }
    }

    /// <summary>Gone without a word: the connection is dropped, no close handshake.</summary>
    public void Abort() => _socket.Abort();

    public ValueTask DisposeAsync()
    {
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task<JsonElement> RequestAsync(Action<Utf8JsonWriter> members, CancellationToken ct)
    {
        var rid = Interlocked.Increment(ref _rid);
        var answer = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filed before sending, or a quick answer could arrive with no entry to match.
        _pending[rid] = answer;
        try
        {
            await SendFrameAsync(Frame(rid, members));
            return await answer.Task.WaitAsync(_requestLimit, ct);
        }
        finally
        {
            // Needed after a timeout, cancellation or failed send; after an answer Dispatch has
            // already removed the entry.
            _pending.TryRemove(rid, out _);
        }
    }

    private static byte[] Frame(long rid, Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("rid", rid);
            // The callback adds its members to the open object after rid; a join with rid 1 to
            // match m becomes {"rid":1,"op":"join","match":"m"}.
            members(w);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private async Task SendFrameAsync(byte[] frame)
    {
        await _sendGate.WaitAsync();
        try
        {
            // The limit starts once the gate is entered, so queueing does not use it up.
            using var limit = new CancellationTokenSource(_requestLimit);
            await _socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, limit.Token);
        }
        finally
        {
            _sendGate.Release();
        }
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A message may come in several pieces, collected until EndOfMessage. A 100 KB
                    // one fills the 64 KB buffer, which doubles to 128 KB with its content kept
                    // and stays that size for later messages.
                    if (length == buffer.Length)
                        Array.Resize(ref buffer, buffer.Length * 2);
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                }
                while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                    break;
                Dispatch(buffer.AsSpan(0, length));
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException or InvalidOperationException)
        {
            // The connection ended: the channel's completion tells the player.
        }
        finally
        {
            // Runs however the loop ends, so neither a channel reader nor a waiting request is
            // left hanging.
            _messages.Writer.TryComplete();
            foreach (var pending in _pending.Values)
                pending.TrySetException(new WebSocketException("the socket closed"));
        }
    }

    private void Dispatch(ReadOnlySpan<byte> frame)
    {
        using var document = JsonDocument.Parse(frame.ToArray());
        var root = document.RootElement;
        // Removing the entry while matching means one answer completes a request at most once. A
        // frame with an unknown rid falls through to the event test.
        if (root.TryGetProperty("rid", out var ridElement) && ridElement.TryGetInt64(out var rid) && _pending.TryRemove(rid, out var answer))
        {
            // A refusal surfaces as an exception in RequestAsync. The ok value is cloned because
            // the document it belongs to is disposed when this method returns.
            if (root.TryGetProperty("error", out var error))
                answer.TrySetException(new RequestRefusedException(error.GetProperty("status").GetInt32(), error.GetProperty("message").GetString() ?? ""));
            else
                answer.TrySetResult(root.GetProperty("ok").Clone());
            return;
        }
        if (root.TryGetProperty("event", out var kind) && kind.ValueEquals("state"))
            _messages.Writer.TryWrite(new TableMessage(root.GetProperty("code").GetInt64(), root.GetProperty("body").GetString() ?? ""));
    }

}
