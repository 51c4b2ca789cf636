/*
 * Drives GameSocket against the server shared by the test collection: connecting, closing,
 * reconnecting, and joining, messaging and leaving matches. ConnectedPlayerAsync signs a player
 * in, opens the socket and hands back a Player whose EventRecorder queues what the socket raises.
 * Tests await the socket's calls for direct answers and take pushed events from the recorder, one
 * per NextAsync call. Because the server is shared, each test makes its own accounts and echo
 * matches rather than counting on an empty server.
 */
using Roulette.Net.Realtime;

namespace Roulette.Net.Tests;

[Collection(SharedServer.Name)]
public class RealtimeTests(TestServer server)
{
    /// <summary>
    /// Bundles what one connection needs and closes the socket before disposing the client that
    /// created it. The session may belong to another Player too, so it is not ended here.
    /// </summary>
    private sealed record Player(GameClient Client, Session Session, GameSocket Socket, EventRecorder Events) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Socket.CloseAsync().Within();
            Client.Dispose();
        }
    }

    /// <summary>
    /// A null session creates a new account, while a given one opens another connection for the
    /// same user.
    /// </summary>
    private async Task<Player> ConnectedPlayerAsync(Session? session = null, bool appearOnline = false)
    {
        var client = server.NewClient();
        session ??= await TestServer.NewPlayerAsync(client);
        var socket = client.NewSocket();
        // Attached before ConnectAsync so that the Connected event cannot be missed. That event is
        // taken from the queue below, so a test that later waits for Connected gets the one from
        // its own reconnect.
        var events = new EventRecorder(socket);
        await socket.ConnectAsync(session, appearOnline, connectTimeoutSeconds: 10).Within();
        await events.NextAsync<EventRecorder.Connected>();
        return new Player(client, session, socket, events);
    }

    [Fact]
    public async Task Connect_ping_close_and_connect_the_same_socket_again()
    {
        await using var p = await ConnectedPlayerAsync();

        Assert.True(p.Socket.IsConnected);
        Assert.Same(p.Session, p.Socket.Session);
        await p.Socket.PingAsync().Within();

        await p.Socket.CloseAsync().Within();
        var closed = Assert.Single(p.Events.Queued<EventRecorder.Closed>()); // raised before CloseAsync completed
        Assert.Equal("closed by the client", closed.Reason);
        Assert.False(p.Socket.IsConnected);
        await Assert.ThrowsAsync<ServerConnectionException>(() => p.Socket.PingAsync().Within());

        await p.Socket.ConnectAsync(p.Session, connectTimeoutSeconds: 10).Within();
        await p.Events.NextAsync<EventRecorder.Connected>();
        await p.Socket.PingAsync().Within();
        Assert.True(p.Socket.IsConnected);
    }

    [Fact]
    public async Task Connecting_an_open_socket_again_replaces_its_connection()
    {
        await using var p = await ConnectedPlayerAsync();

        // No CloseAsync comes first: the socket itself has to drop the old connection, report it
        // as Closed and then raise Connected for the new one.
        await p.Socket.ConnectAsync(p.Session, connectTimeoutSeconds: 10).Within();

        Assert.Contains("replaced", (await p.Events.NextAsync<EventRecorder.Closed>()).Reason);
        await p.Events.NextAsync<EventRecorder.Connected>();
        await p.Socket.PingAsync().Within();
    }

    [Fact]
    public async Task A_close_by_the_server_raises_Closed_and_the_handler_can_reconnect_at_once()
    {
        var matchId = await server.NewEchoMatchAsync();
        await using var p = await ConnectedPlayerAsync();
        await p.Socket.JoinMatchAsync(matchId).Within();
        // What the match hub does: reconnect the same socket object when it closes.
        Task? reconnect = null;
        // The ??= starts one reconnect even if Closed is raised again. ConnectAsync runs inside
        // the handler, so the socket must already accept a new connection while it is raising
        // Closed.
        p.Socket.Closed += _ => reconnect ??= p.Socket.ConnectAsync(p.Session, connectTimeoutSeconds: 10);

        // A message over the server's size limit makes it close the socket.
        var oversized = p.Socket.SendMatchStateAsync(matchId, 1, new string('x', 64 * 1024));

        await Assert.ThrowsAsync<ServerConnectionException>(() => oversized.Within());
        var closed = await p.Events.NextAsync<EventRecorder.Closed>();
        Assert.StartsWith("closed by the server", closed.Reason);
        await p.Events.NextAsync<EventRecorder.Connected>();
        await reconnect!.Within();
        await p.Socket.PingAsync().Within();
        await p.Socket.JoinMatchAsync(matchId).Within();
    }

    [Fact]
    public async Task A_forged_token_cannot_open_a_socket()
    {
        using var client = server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);
        var socket = client.NewSocket();

        // Session.Restore has to accept the forged text, as its own exception type would fail this
        // assertion. The refusal is therefore the server's 401 to the connection attempt.
        var e = await Assert.ThrowsAsync<ApiResponseException>(() =>
            socket.ConnectAsync(Session.Restore(AccountTests.Forged(session)), connectTimeoutSeconds: 10).Within());

        Assert.Equal(401, e.StatusCode);
        Assert.False(socket.IsConnected);
    }

    [Fact]
    public async Task Join_send_and_leave_a_match_between_two_players()
    {
        var matchId = await server.NewEchoMatchAsync();
        await using var a = await ConnectedPlayerAsync();
        await using var b = await ConnectedPlayerAsync();

        var joinedA = await a.Socket.JoinMatchAsync(matchId).Within();
        var joinedB = await b.Socket.JoinMatchAsync(matchId).Within();

        Assert.Equal(matchId, joinedA.MatchId);
        Assert.Equal(a.Session.UserId, joinedA.Self.UserId);
        Assert.Equal(a.Session.Username, joinedA.Self.Username);
        Assert.False(string.IsNullOrEmpty(joinedA.Self.SessionId));
        // The second player's answer lists both presences in the order they joined, itself
        // included. The first player learns of the newcomer through an event instead.
        Assert.Equal([joinedA.Self, joinedB.Self], joinedB.Presences);
        var arrived = await a.Events.NextAsync<MatchPresenceEvent>(e => e.Joins.Count > 0);
        Assert.Equal((matchId, joinedB.Self), (arrived.MatchId, Assert.Single(arrived.Joins)));

        // A 64-bit opcode and a body with quotes and non-ASCII text survive both ways.
        const long code = (1L << 40) + 874;
        const string body = "{\"text\":\"Olá \\\"mesa\\\" 🎲\"}";
        await a.Socket.SendMatchStateAsync(matchId, code, body).Within();

        var relayed = await b.Events.NextAsync<MatchState>();
        var answer = await a.Events.NextAsync<MatchState>();
        // The other player gets the message with its sender. The sender's own next state is the
        // match's answer with a null sender, which shows that its message is not sent back to it
        // first.
        Assert.Equal(new MatchState(matchId, code, body, joinedA.Self), relayed);
        Assert.Equal(new MatchState(matchId, code + 1, body, null), answer);

        await b.Socket.LeaveMatchAsync(matchId).Within();
        var left = await a.Events.NextAsync<MatchPresenceEvent>(e => e.Leaves.Count > 0);
        Assert.Equal(joinedB.Self, Assert.Single(left.Leaves));
        // The socket is still open after leaving, so the failure is a 409 from the server and not
        // a connection error.
        var notJoined = await Assert.ThrowsAsync<ApiResponseException>(() => b.Socket.SendMatchStateAsync(matchId, 1, "{}").Within());
        Assert.Equal(409, notJoined.StatusCode);
    }

    /// <summary>
    /// Each row holds the match's refusal text, the expected status and the expected message. An
    /// empty text still refuses and yields a general message, while null means that no match is
    /// created at all.
    /// </summary>
    public static TheoryData<string?, int, string> Refusals => new()
    {
        { "You are Out of Chips", 409, "You are Out of Chips" },
        { "", 409, "Match join rejected" },
        { null, 404, "Match not found" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_join_carries_the_servers_message(string? refuseWith, int status, string message)
    {
        // The random suffix keeps the missing id from matching any match on the shared server.
        var matchId = refuseWith is null ? "no-such-match-" + Guid.NewGuid().ToString("N") : await server.NewEchoMatchAsync(refuseWith);
        await using var p = await ConnectedPlayerAsync();

        var e = await Assert.ThrowsAsync<ApiResponseException>(() => p.Socket.JoinMatchAsync(matchId).Within());

        Assert.Equal(status, e.StatusCode);
        Assert.Equal(message, e.Message);
        await p.Socket.PingAsync().Within(); // a refusal leaves the socket usable
    }

    [Fact]
    public async Task Two_connections_of_one_user_are_separate_presences()
    {
        var matchId = await server.NewEchoMatchAsync();
        await using var first = await ConnectedPlayerAsync();
        // Reuses the first player's session on a client and socket of its own, so the two
        // presences share a UserId and differ in SessionId.
        await using var second = await ConnectedPlayerAsync(first.Session, appearOnline: true);

        var a = await first.Socket.JoinMatchAsync(matchId).Within();
        var b = await second.Socket.JoinMatchAsync(matchId).Within();

        Assert.Equal(a.Self.UserId, b.Self.UserId);
        Assert.NotEqual(a.Self.SessionId, b.Self.SessionId);
        Assert.Equal(2, b.Presences.Count);
        await second.Socket.SendMatchStateAsync(matchId, 7, "x").Within();
        Assert.Equal(b.Self, (await first.Events.NextAsync<MatchState>()).Sender);
        await first.Socket.PingAsync().Within();
    }

    [Fact]
    public async Task Many_requests_in_flight_each_get_their_own_answer()
    {
        var matchId = await server.NewEchoMatchAsync();
        await using var p = await ConnectedPlayerAsync();
        await p.Socket.JoinMatchAsync(matchId).Within();

        // ToList starts all the sends at once, before the pings. Left lazy, they would start only
        // when WhenAll enumerates them. For i = 7 the code sent is 70 and the body "7", so its
        // answer is 71 with "7", and no two answers are alike.
        var sends = Enumerable.Range(0, 50).Select(i => p.Socket.SendMatchStateAsync(matchId, 10 * i, i.ToString())).ToList();
        var pings = Enumerable.Range(0, 50).Select(_ => p.Socket.PingAsync()).ToList();
        await Task.WhenAll(sends.Concat(pings)).Within();

        var answers = new List<MatchState>();
        for (var i = 0; i < 50; i++)
        {
            answers.Add(await p.Events.NextAsync<MatchState>());
        }
        // Compares in sequence, so the answers must also arrive in the order of the sends.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => (10L * i + 1, i.ToString())), answers.Select(s => (s.OpCode, s.Body)));
    }
}
