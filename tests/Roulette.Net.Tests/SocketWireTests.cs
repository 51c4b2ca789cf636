/*
 * Drives a GameSocket over loopback against a ScriptedPeer whose frames the tests write by hand,
 * so that request ids, events, timeouts and closes can be checked byte for byte. Each test opens a
 * peer and calls ConnectAsync for a connected client, socket and recorder. For a request, the test
 * starts the socket call without awaiting it, takes its frame from the peer, sends an answer
 * carrying the same rid, and only then awaits the call. Events nobody asked for are read by type
 * from the EventRecorder. Awaiting a request before the peer has answered it would only run into
 * RequestTimeout.
 */
using System.Net.WebSockets;
using System.Text;
using Roulette.Net.Realtime;

namespace Roulette.Net.Tests;

/// <summary>How the socket reads the wire, against a scripted loopback peer.</summary>
public class SocketWireTests
{
    /// <summary>
    /// Shared by all the tests, which only pass it to the connect and compare its token with the
    /// header the peer received.
    /// </summary>
    private static readonly Session _someSession =
        Session.Restore("eyJhbGciOiJIUzI1NiJ9.eyJ1aWQiOiJ1IiwidXNuIjoibiIsImV4cCI6NDEwMjQ0NDgwMH0.c2ln");

    /// <summary>
    /// The caller owns the returned client and must dispose it.
    /// </summary>
    private static async Task<(GameClient Client, GameSocket Socket, EventRecorder Events)> ConnectAsync(ScriptedPeer peer)
    {
        var client = new GameClient("http", "127.0.0.1", peer.Port, "key");
        var socket = client.NewSocket();
        socket.RequestTimeout = TimeSpan.FromSeconds(5);
        // The recorder is attached before the connect starts, so the Connected event cannot be
        // missed. That event is awaited below, so a test begins with an open socket and that event
        // already taken.
        var events = new EventRecorder(socket);
        await socket.ConnectAsync(_someSession, connectTimeoutSeconds: 5).Within();
        await events.NextAsync<EventRecorder.Connected>();
        return (client, socket, events);
    }

    [Fact]
    public async Task Requests_are_written_as_the_protocol_says_and_answers_matched_by_rid_in_any_order()
    {
        await using var peer = new ScriptedPeer();
        var (client, socket, _) = await ConnectAsync(peer);
        // A using declaration cannot deconstruct a tuple, so the client gets a second name here
        // just to be disposed at the end of the test.
        using var _c = client;
        Assert.Equal("Bearer " + _someSession.Token, peer.LastAuthorization);

        var join = socket.JoinMatchAsync("m-1");
        var joinFrame = await peer.ReceiveAsync();
        // The code is 9223372036854775806, far above 2^53; passing through a double would round it
        // to 9223372036854775808. The body holds quotes and a non-ASCII letter, to show that it
        // travels as one escaped string and not as a nested object.
        var send = socket.SendMatchStateAsync("m-1", long.MaxValue - 1, "{\"a\":\"é\"}");
        var sendFrame = await peer.ReceiveAsync();

        Assert.Equal("join", joinFrame.GetProperty("op").GetString());
        Assert.Equal("m-1", joinFrame.GetProperty("match").GetString());
        Assert.Equal("send", sendFrame.GetProperty("op").GetString());
        Assert.Equal(long.MaxValue - 1, sendFrame.GetProperty("code").GetInt64());
        Assert.Equal("{\"a\":\"é\"}", sendFrame.GetProperty("body").GetString());
        var joinRid = joinFrame.GetProperty("rid").GetInt64();
        var sendRid = sendFrame.GetProperty("rid").GetInt64();
        // Both requests are waiting at this point, so equal rids would make their answers
        // impossible to tell apart.
        Assert.NotEqual(joinRid, sendRid);

        // The later request is answered first; an answer to a rid nobody waits for is ignored.
        await peer.SendAsync($"{{\"rid\":{sendRid},\"ok\":{{}}}}");
        await peer.SendAsync("{\"rid\":999999,\"ok\":{}}");
        await peer.SendAsync($"{{\"rid\":{joinRid},\"ok\":{{\"match\":\"m-1\"," +
                             "\"self\":{\"user_id\":\"u\",\"username\":\"n\",\"session_id\":\"s1\"}," +
                             "\"presences\":[{\"user_id\":\"u\",\"username\":\"n\",\"session_id\":\"s1\"},{\"user_id\":\"v\",\"username\":\"w\",\"session_id\":\"s2\"}]}}");

        // The answer to the send came first and has an empty ok object, while the join still needs
        // its own answer to produce a match.
        await send.Within();
        var match = await join.Within();
        Assert.Equal("m-1", match.MatchId);
        Assert.Equal(new UserPresence("u", "n", "s1"), match.Self);
        Assert.Equal(["s1", "s2"], match.Presences.Select(p => p.SessionId));
    }

    /// <summary>
    /// The error object supplies both status and message. An empty one still counts as a refusal
    /// and falls back to 500 and a fixed text.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":409,\"message\":\"You are Out of Chips\"}", 409, "You are Out of Chips")]
    [InlineData("{\"status\":404,\"message\":\"Match join rejected\"}", 404, "Match join rejected")]
    [InlineData("{}", 500, "The server refused the request.")]
    public async Task An_error_answer_throws_the_refusal_with_its_status_and_message(string error, int status, string message)
    {
        await using var peer = new ScriptedPeer();
        var (client, socket, _) = await ConnectAsync(peer);
        using var _c = client;

        var join = socket.JoinMatchAsync("m-1");
        // The rid is read from the frame the client sent, because an answer with another rid would
        // not reach this join.
        var rid = (await peer.ReceiveAsync()).GetProperty("rid").GetInt64();
        await peer.SendAsync($"{{\"rid\":{rid},\"error\":{error}}}");

        var e = await Assert.ThrowsAsync<ApiResponseException>(() => join.Within());
        Assert.Equal(status, e.StatusCode);
        Assert.Equal(message, e.Message);
        // A refusal fails just the request it answers; the connection stays open.
        Assert.True(socket.IsConnected);
    }

    [Fact]
    public async Task Unasked_events_arrive_in_order_and_odd_frames_are_skipped()
    {
        await using var peer = new ScriptedPeer();
        var (client, socket, events) = await ConnectAsync(peer);
        using var _c = client;

        // The body is text that happens to contain JSON: after one level of unescaping it must
        // arrive as {"n":7}, not parsed any further.
        await peer.SendAsync("{\"event\":\"state\",\"match\":\"m\",\"code\":412412,\"body\":\"{\\\"n\\\":7}\"}");
        // From here five frames must produce no event and no close: text that is not JSON, an
        // array, a binary message, a state whose code is text, and an unknown event name.
        await peer.SendAsync("not json at all");
        await peer.SendAsync("[1,2,3]");
        await peer.SendRawAsync([1, 2, 3], WebSocketMessageType.Binary);
        await peer.SendAsync("{\"event\":\"state\",\"match\":\"m\",\"code\":\"oops\",\"body\":\"x\"}");
        await peer.SendAsync("{\"event\":\"mystery\"}");
        // 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold; read as a
        // double it would come out as 9007199254740992.
        await peer.SendAsync("{\"event\":\"state\",\"match\":\"m\",\"code\":9007199254740993,\"body\":\"b\"," +
                             "\"from\":{\"user_id\":\"v\",\"username\":\"w\",\"session_id\":\"s2\"}}");
        await peer.SendAsync("{\"event\":\"presence\",\"match\":\"m\",\"joins\":[{\"user_id\":\"v\",\"username\":\"w\",\"session_id\":\"s2\"}]}");

        var first = await events.NextAsync<MatchState>();
        // This being the state with the large code shows that the malformed "oops" state in
        // between was dropped and not delivered with default values.
        var second = await events.NextAsync<MatchState>();
        var presence = await events.NextAsync<MatchPresenceEvent>();

        // The frame had no "from" key, so the sender is null.
        Assert.Equal(new MatchState("m", 412412, "{\"n\":7}", null), first);
        Assert.Equal(new MatchState("m", 9007199254740993, "b", new UserPresence("v", "w", "s2")), second);
        Assert.Equal("m", presence.MatchId);
        Assert.Equal("s2", Assert.Single(presence.Joins).SessionId);
        // The frame had no "leaves" key; the event still carries an empty collection, so handlers
        // can loop over it without a null check.
        Assert.Empty(presence.Leaves);
        Assert.True(socket.IsConnected);
    }

    [Fact]
    public async Task A_request_without_answer_times_out_and_the_socket_stays_usable()
    {
        await using var peer = new ScriptedPeer();
        var (client, socket, _) = await ConnectAsync(peer);
        using var _c = client;
        // Shortened only after the connect, and before the ping it is meant to govern.
        socket.RequestTimeout = TimeSpan.FromMilliseconds(200);

        var unanswered = socket.PingAsync();
        // Takes the unanswered ping off the peer, so that the next ReceiveAsync returns the second
        // ping and its rid.
        await peer.ReceiveAsync();
        var e = await Assert.ThrowsAsync<ServerConnectionException>(() => unanswered.Within());
        // Other connection failures throw the same exception type, so the wording is what marks
        // this one as a timeout.
        Assert.Contains("within", e.Message);

        socket.RequestTimeout = TimeSpan.FromSeconds(5);
        var answered = socket.PingAsync();
        var rid = (await peer.ReceiveAsync()).GetProperty("rid").GetInt64();
        await peer.SendAsync($"{{\"rid\":{rid},\"ok\":{{}}}}");
        await answered.Within();
    }

    [Fact]
    public async Task A_close_from_the_server_raises_Closed_with_its_reason_and_fails_waiting_requests()
    {
        await using var peer = new ScriptedPeer();
        var (client, socket, events) = await ConnectAsync(peer);
        using var _c = client;

        var waiting = socket.PingAsync();
        // The ping must have reached the peer before the close is sent, so that it is really
        // waiting for an answer when the connection ends.
        await peer.ReceiveAsync();
        await peer.CloseAsync(WebSocketCloseStatus.PolicyViolation, "session replaced");

        // Awaited before IsConnected is checked, because the close reaches the client
        // asynchronously.
        var closed = await events.NextAsync<EventRecorder.Closed>();
        Assert.Contains("session replaced", closed.Reason);
        await Assert.ThrowsAsync<ServerConnectionException>(() => waiting.Within());
        Assert.False(socket.IsConnected);
        // A request begun after the close fails with the same exception type as one that was
        // already waiting.
        await Assert.ThrowsAsync<ServerConnectionException>(() => socket.PingAsync().Within());
    }

    [Fact]
    public async Task An_oversized_message_closes_the_connection()
    {
        await using var peer = new ScriptedPeer();
        var (client, socket, events) = await ConnectAsync(peer);
        using var _c = client;

        // The body alone is MaxMessageBytes one-byte letters, and the JSON around it adds 27
        // bytes, so the message is just over the limit.
        var huge = Encoding.UTF8.GetBytes("{\"event\":\"state\",\"body\":\"" + new string('x', GameSocket.MaxMessageBytes) + "\"}");
        // Not awaited, because the client may close while the peer is still writing, and the send
        // then need not finish normally.
        _ = peer.SendRawAsync(huge, WebSocketMessageType.Text);

        var closed = await events.NextAsync<EventRecorder.Closed>();
        Assert.Contains("larger than", closed.Reason);
        Assert.False(socket.IsConnected);
        // No part of the oversized state may have been raised as an event before the close.
        Assert.Empty(events.Queued<MatchState>());
    }

    [Fact]
    public async Task Messages_split_over_frames_or_larger_than_one_read_arrive_whole_and_in_order()
    {
        await using var peer = new ScriptedPeer();
        var (client, socket, events) = await ConnectAsync(peer);
        using var _c = client;
        // The raw server-side socket lets the test choose where each frame ends.
        var ws = await peer.SocketAsync();
        // The body is inserted without escaping, so it may hold only plain characters.
        static string State(long code, string body) => $"{{\"event\":\"state\",\"match\":\"m\",\"code\":{code},\"body\":\"{body}\"}}";
        async Task Frame(ReadOnlyMemory<byte> bytes, bool last) =>
            await ws.SendAsync(bytes, WebSocketMessageType.Text, last, CancellationToken.None).AsTask().WaitAsync(Limits.Call);

        // An empty message, then one in three frames whose last is empty, then one in two frames of several reads each.
        await Frame(ReadOnlyMemory<byte>.Empty, last: true);
        var split = Encoding.UTF8.GetBytes(State(1, "split"));
        // The first 10 bytes are {"event":" and so end inside a value; parsing frame by frame
        // would fail here.
        await Frame(split.AsMemory(0, 10), last: false);
        await Frame(split.AsMemory(10), last: false);
        // This frame has no bytes, only the end-of-message flag, so the reader must complete the
        // message on an empty read.
        await Frame(ReadOnlyMemory<byte>.Empty, last: true);
        var large = new string('y', 20_000);
        var spanning = Encoding.UTF8.GetBytes(State(2, large));
        // The whole message is 20,048 bytes, sent as frames of 9,000 and 11,048.
        await Frame(spanning.AsMemory(0, 9_000), last: false);
        await Frame(spanning.AsMemory(9_000), last: true);
        await peer.SendAsync(State(3, "small"));

        // Three exact bodies in order show that no bytes of one message are lost or carried over
        // into the next.
        Assert.Equal(new MatchState("m", 1, "split", null), await events.NextAsync<MatchState>());
        Assert.Equal(new MatchState("m", 2, large, null), await events.NextAsync<MatchState>());
        Assert.Equal(new MatchState("m", 3, "small", null), await events.NextAsync<MatchState>());
        Assert.True(socket.IsConnected);
    }

    [Fact]
    public async Task A_throwing_handler_does_not_end_the_connection()
    {
        await using var peer = new ScriptedPeer();
        var (client, socket, events) = await ConnectAsync(peer);
        using var _c = client;
        // Throws on every state message, so the arrival of the second one shows that receiving
        // went on after the first fault.
        socket.ReceivedMatchState += _ => throw new InvalidOperationException("listener fault");

        await peer.SendAsync("{\"event\":\"state\",\"match\":\"m\",\"code\":1,\"body\":\"a\"}");
        await peer.SendAsync("{\"event\":\"state\",\"match\":\"m\",\"code\":2,\"body\":\"b\"}");

        Assert.Equal(1, (await events.NextAsync<MatchState>()).OpCode);
        Assert.Equal(2, (await events.NextAsync<MatchState>()).OpCode);
        Assert.True(socket.IsConnected);
    }
}
