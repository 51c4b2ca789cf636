/*
 * Drives one WebSocket connection to the loopback server so that a fuzz target can send text and
 * check what comes back. ConnectAsync opens the socket and starts a background receive loop, which
 * parses each message and queues it in an unbounded channel. AnswerAsync takes frames from that
 * channel until the wanted rid turns up, and RequestAsync joins the two halves: new rid, send,
 * wait. When the loop ends it completes the channel, which is how a waiting caller learns that the
 * connection is gone.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Roulette.Fuzz;

/// <summary>A raw realtime socket to the loopback server: text frames out, every frame that comes back in order.</summary>
internal sealed class FuzzSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly Channel<JsonElement> _frames = Channel.CreateUnbounded<JsonElement>();
    /// <summary>
    /// Interlocked.Increment returns the value after the step, so the first rid handed out is
    /// 1000000000001.
    /// </summary>
    private long _rid = 1_000_000_000_000;

    public static async Task<FuzzSocket> ConnectAsync(Uri server, string token)
    {
        var socket = new FuzzSocket();
        socket._socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        using var limit = new CancellationTokenSource(LoopbackServer.Limit);
        await socket._socket.ConnectAsync(new Uri($"ws://{server.Authority}/v1/realtime"), limit.Token);
        // Started only once connected, because the loop runs while the state is Open and would
        // otherwise end at once and close the channel.
        _ = socket.ReceiveLoopAsync();
        return socket;
    }

    public long NextRid() => Interlocked.Increment(ref _rid);

    public async Task SendTextAsync(string text)
    {
        using var limit = new CancellationTokenSource(LoopbackServer.Limit);
        await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, endOfMessage: true, limit.Token);
    }

    /// <summary>
    /// Reads frames until the answer with <paramref name="rid"/>, checking each: a JSON object, and a refusal
    /// never a server fault. Returns that answer.
    /// </summary>
    public async Task<JsonElement> AnswerAsync(long rid)
    {
        // One limit covers the whole wait, so a stream of unrelated frames does not extend it.
        using var limit = new CancellationTokenSource(LoopbackServer.Limit);
        while (true)
        {
            JsonElement frame;
            try
            {
                frame = await _frames.Reader.ReadAsync(limit.Token);
            }
            catch (ChannelClosedException)
            {
                // Reached only after the queued frames are drained, so an answer that arrived
                // before the close is still found.
                throw new FuzzFault("the server closed the socket");
            }
            catch (OperationCanceledException)
            {
                throw new FuzzFault($"no answer to request {rid} within {LoopbackServer.Limit.TotalSeconds} s");
            }
            if (frame.ValueKind != JsonValueKind.Object)
                throw new FuzzFault("a frame that is not a JSON object: " + frame);
            // Runs before the rid is compared, so a bad refusal meant for another request is a
            // fault too. Status 404 passes; 500, 302 or a missing status does not.
            if (frame.TryGetProperty("error", out var error)
                && (!error.TryGetProperty("status", out var status) || status.GetInt32() is < 400 or >= 500))
            {
                throw new FuzzFault("a refusal that is not a 4xx: " + frame);
            }

            // Frames that do not match are dropped for good, so two overlapping waits on one
            // socket could consume each other's answers.
            if (frame.TryGetProperty("rid", out var r) && r.TryGetInt64(out var value) && value == rid)
                return frame;
        }
    }

    /// <summary>Sends a request built from members and returns its answer.</summary>
    public async Task<JsonElement> RequestAsync(string op, params (string Name, object Value)[] members)
    {
        var rid = NextRid();
        var frame = new Dictionary<string, object> { ["rid"] = rid, ["op"] = op };
        foreach (var (name, value) in members)
            frame[name] = value;
        await SendTextAsync(JsonSerializer.Serialize(frame));
        return await AnswerAsync(rid);
    }

    public ValueTask DisposeAsync()
    {
        // Aborting makes a pending receive fail; the loop swallows that exception and completes
        // the channel.
        _socket.Abort();
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[1 << 16];
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A message may span several receives. Once 65536 bytes are filled the buffer
                    // doubles to 131072, keeping what was read and leaving room for the rest.
                    if (length == buffer.Length)
                        Array.Resize(ref buffer, buffer.Length * 2);
                    result = await _socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += result.Count;
                }
                while (!result.EndOfMessage);
                if (result.MessageType == WebSocketMessageType.Close)
                    break;
                JsonElement frame;
                try
                {
                    // The parsed document refers to the shared buffer, which the next message
                    // overwrites, so the clone is what may be queued.
                    frame = JsonDocument.Parse(buffer.AsMemory(0, length)).RootElement.Clone();
                }
                catch (JsonException)
                {
                    // Queued as a JSON string rather than dropped, so that AnswerAsync reports it
                    // as a frame that is not an object.
                    frame = JsonSerializer.SerializeToElement("unreadable frame: " + Encoding.UTF8.GetString(buffer, 0, length));
                }
                _frames.Writer.TryWrite(frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
        }
        finally
        {
            _frames.Writer.TryComplete();
        }
    }
}
