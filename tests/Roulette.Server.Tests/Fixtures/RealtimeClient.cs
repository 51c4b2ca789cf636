/*
 * Drives /v1/realtime from a test and lets it wait for messages in a different order from their
 * arrival. ReceiveAsync assembles one message from the socket; NextAsync returns the first that
 * satisfies a predicate and parks the others in _unread, which later calls search first.
 * RequestAsync, EventAsync and StateAsync are such predicates over NextAsync. The list has no lock
 * and the socket permits one receive at a time, so waits must follow one another rather than run
 * in parallel.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>A raw WebSocket to /v1/realtime; every receive is bounded by a time-out.</summary>
public sealed class RealtimeClient : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly List<JsonElement> _unread = [];
    private long _rid;

    public static async Task<RealtimeClient> ConnectAsync(Uri baseAddress, string token, bool inQuery = false)
    {
        var client = new RealtimeClient();
        // Replacing scheme and path keeps the host and port of the server's HTTP address.
        var uri = new UriBuilder(baseAddress) { Scheme = "ws", Path = "/v1/realtime" };
        if (inQuery)
        {
            uri.Query = "token=" + Uri.EscapeDataString(token);
        }
        else
        {
            client._socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        }
        using var cts = new CancellationTokenSource(TestServer.Limit);
        await client._socket.ConnectAsync(uri.Uri, cts.Token);
        return client;
    }

    public WebSocketState State => _socket.State;

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public Task SendTextAsync(string text) => SendRawAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    public async Task SendRawAsync(byte[] data, WebSocketMessageType type)
    {
        using var cts = new CancellationTokenSource(TestServer.Limit);
        await _socket.SendAsync(data, type, true, cts.Token);
    }

    /// <summary>Sends an op with the next request id and waits for its answer (events that arrive first are kept).</summary>
    public async Task<JsonElement> RequestAsync(string op, object? members = null)
    {
        // Incremented before use, so the first request carries rid 1 and ids do not repeat on one
        // client.
        var rid = ++_rid;
        var fields = new Dictionary<string, object?> { ["rid"] = rid, ["op"] = op };
        if (members is not null)
        {
            // Public properties become top-level JSON fields: for op "join", new { match = "m1" }
            // gives {"rid":1,"op":"join","match":"m1"}. A property called rid or op would
            // overwrite the value set above.
            foreach (var p in members.GetType().GetProperties())
            {
                fields[p.Name] = p.GetValue(members);
            }
        }
        await SendTextAsync(JsonSerializer.Serialize(fields));
        // Events without a rid fail the match and are parked. A refusal carrying this rid is
        // returned like a success, so callers must inspect the answer, as JoinAsync does.
        return await NextAsync(m => m.TryGetProperty("rid", out var r) && r.GetInt64() == rid);
    }

    public async Task<JsonElement> JoinAsync(string matchId)
    {
        var answer = await RequestAsync("join", new { match = matchId });
        Assert.True(answer.TryGetProperty("ok", out var ok), answer.ToString());
        return ok;
    }

    /// <summary>The next message that matches, waiting at most the test limit.</summary>
    public async Task<JsonElement> NextAsync(Func<JsonElement, bool> match)
    {
        // Parked messages are older than anything still on the socket, so they go first, oldest
        // first; removal ensures that one message satisfies one wait.
        var kept = _unread.FindIndex(m => match(m));
        if (kept >= 0)
        {
            var found = _unread[kept];
            _unread.RemoveAt(kept);
            return found;
        }
        // One deadline spans the whole loop, so a steady stream of messages that do not match
        // cannot prolong the wait.
        using var cts = new CancellationTokenSource(TestServer.Limit);
        while (true)
        {
            var message = await ReceiveAsync(cts.Token) ?? throw new InvalidOperationException("The socket closed while waiting.");
            if (match(message))
            {
                return message;
            }
            _unread.Add(message);
        }
    }

    /// <summary>
    /// The kind is tested before "match" is read because GetProperty throws when the member is
    /// missing, and messages of other kinds may lack it.
    /// </summary>
    public Task<JsonElement> EventAsync(string kind, string matchId, Func<JsonElement, bool>? also = null) =>
        NextAsync(m => m.TryGetProperty("event", out var e) && e.GetString() == kind
            && m.GetProperty("match").GetString() == matchId && (also?.Invoke(m) ?? true));

    public Task<JsonElement> StateAsync(string matchId, long code) =>
        EventAsync("state", matchId, m => m.GetProperty("code").GetInt64() == code);

    /// <summary>Waits for the server to close the socket; returns the close status.</summary>
    public async Task<WebSocketCloseStatus?> ClosedAsync()
    {
        using var cts = new CancellationTokenSource(TestServer.Limit);
        try
        {
            // Messages read here are dropped, not parked, so anything a test still needs must be
            // fetched before this call.
            while (await ReceiveAsync(cts.Token) is not null)
            {
            }
            // The server's close frame has arrived, so sending ours completes the handshake with
            // nothing left to wait for.
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
        }
        catch (WebSocketException)
        {
        }
        // Null when the connection broke without a close frame, a case that reaches this line
        // through the swallowed WebSocketException.
        return _socket.CloseStatus;
    }

    public async Task CloseAsync()
    {
        using var cts = new CancellationTokenSource(TestServer.Limit);
        await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
    }

    public IReadOnlyList<JsonElement> Unread => _unread;

    private async Task<JsonElement?> ReceiveAsync(CancellationToken ct)
    {
        var buffer = new byte[64 * 1024];
        var length = 0;
        ValueWebSocketReceiveResult result;
        do
        {
            if (length == buffer.Length)
            {
                // A message may span several receives. Growing a full buffer, first from 64 to 128
                // KiB, leaves room for the next part, which is appended at length.
                Array.Resize(ref buffer, buffer.Length * 2);
            }
            result = await _socket.ReceiveAsync(buffer.AsMemory(length), ct);
            length += result.Count;
        }
        while (!result.EndOfMessage);
        if (result.MessageType == WebSocketMessageType.Close)
        {
            return null;
        }
        // Clone detaches the element from its JsonDocument, so it can sit in _unread without
        // depending on the document's lifetime.
        return JsonDocument.Parse(buffer.AsMemory(0, length)).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        // A clean close is attempted only on an open socket, and its expected failures are
        // swallowed so that the socket still gets disposed.
        if (_socket.State == WebSocketState.Open)
        {
            try
            {
                await CloseAsync();
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
        _socket.Dispose();
    }
}
