/*
 * Runs a GameClient with a list of endpoints and records its moves between them. InitializeAsync
 * starts two servers on one data directory before each test; DisposeAsync stops them and then
 * removes the directory. Client builds the client under test and appends each EndpointChange to a
 * list the test owns, so a test checks both where the client ended and how it got there. Endpoints
 * that must fail come from ClosedPort, and At gives the loopback address of a port.
 */
using System.Net;
using System.Net.Sockets;

namespace Roulette.Net.Tests;

/// <summary>
/// A client with several endpoints against real servers on loopback: the ones that do not answer are passed
/// over in order, and every call after a move goes to the endpoint moved to. The two live servers share one
/// data directory, so one signing key and one database, as the processes of one server do.
/// </summary>
public sealed class FailoverTests : IAsyncLifetime
{
    /// <summary>
    /// Created with the test class instance, which xUnit makes anew for each test, so no accounts
    /// carry over from one test to the next.
    /// </summary>
    private readonly string _shared = Directory.CreateTempSubdirectory("roulette-net-failover-").FullName;
    private TestServer _first = null!;
    private TestServer _second = null!;

    public async Task InitializeAsync()
    {
        _first = new TestServer(o => o.DataDirectory = _shared);
        await _first.InitializeAsync();
        _second = new TestServer(o => o.DataDirectory = _shared);
        await _second.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        // Both servers stop before the directory they use is deleted. A test may already have
        // stopped _first itself, so TestServer.DisposeAsync has to accept a second call.
        await _first.DisposeAsync();
        await _second.DisposeAsync();
        try
        {
            Directory.Delete(_shared, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static ServerEndpoint At(int port) => new("127.0.0.1", port);

    /// <summary>A loopback port that nothing listens on: bound, then released.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, which has to be read before Stop, while the
        // listener is still bound.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static GameClient Client(List<EndpointChange> moves, params ServerEndpoint[] endpoints)
    {
        var client = new GameClient("http", endpoints, TestServer.Key, TimeSpan.FromSeconds(15));
        client.EndpointChanged += change =>
        {
            // The event can be raised on a thread other than the test's, and List does not support
            // concurrent Add calls.
            lock (moves)
            {
                moves.Add(change);
            }
        };
        return client;
    }

    [Fact]
    public async Task Sign_in_passes_over_an_endpoint_that_is_down_and_the_calls_after_it_stay_on_the_next()
    {
        var dead = At(ClosedPort());
        var moves = new List<EndpointChange>();
        using var client = Client(moves, dead, At(_first.Port));

        // This sign-in is the first call and causes the one move. GetAccountAsync then has to add
        // none, or Assert.Single below fails.
        var session = await TestServer.NewPlayerAsync(client);
        var account = await client.GetAccountAsync(session).Within();

        Assert.Equal(session.UserId, account.User.Id);
        Assert.Equal(At(_first.Port), client.Endpoint);
        var move = Assert.Single(moves);
        Assert.Equal((dead, At(_first.Port)), (move.From, move.To));
        Assert.Contains(dead.ToString(), move.Reason);
    }

    [Fact]
    public async Task When_no_endpoint_answers_each_is_tried_once_in_order_and_the_list_wraps_to_the_first()
    {
        var (a, b) = (At(ClosedPort()), At(ClosedPort()));
        var moves = new List<EndpointChange>();
        using var client = Client(moves, a, b);

        await Assert.ThrowsAsync<ServerConnectionException>(() => client.AuthenticateDeviceAsync("device-" + Guid.NewGuid().ToString("N")).Within());
        // Two endpoints give two moves: a fails and the client goes to b, b fails and it wraps to
        // a. Standing at a again, the socket connect below repeats the same pair, which makes
        // four.
        Assert.Equal([(a, b), (b, a)], moves.Select(m => (m.From, m.To)));
        Assert.Equal(a, client.Endpoint);

        await Assert.ThrowsAsync<ServerConnectionException>(() => client.NewSocket().ConnectAsync(TestSession(), connectTimeoutSeconds: 5).Within());
        Assert.Equal([(a, b), (b, a), (a, b), (b, a)], moves.Select(m => (m.From, m.To)));
    }

    [Fact]
    public async Task A_socket_whose_server_stops_reconnects_to_the_next_endpoint_and_HTTP_follows_it()
    {
        var moves = new List<EndpointChange>();
        using var client = Client(moves, At(_first.Port), At(_second.Port));
        var session = await TestServer.NewPlayerAsync(client);
        var socket = client.NewSocket();
        var events = new EventRecorder(socket);
        await socket.ConnectAsync(session, connectTimeoutSeconds: 10).Within();
        await events.NextAsync<EventRecorder.Connected>();

        await _first.DisposeAsync();
        await events.NextAsync<EventRecorder.Closed>();
        // Losing the connection moves nothing by itself. The move comes with the next
        // ConnectAsync, which finds the first endpoint dead.
        Assert.Empty(moves);
        await socket.ConnectAsync(session, connectTimeoutSeconds: 10).Within();

        Assert.True(socket.IsConnected);
        await socket.PingAsync().Within();
        var move = Assert.Single(moves);
        Assert.Equal((At(_first.Port), At(_second.Port)), (move.From, move.To));
        // The account made on the first process is served by the second, which the HTTP calls now reach.
        Assert.Equal(session.UserId, (await client.GetAccountAsync(session).Within()).User.Id);
        Assert.Equal(At(_second.Port), client.Endpoint);
    }

    [Fact]
    public async Task A_refused_token_does_not_move_the_client_since_every_process_would_refuse_it()
    {
        // A server of its own: its own signing key, which the first server's tokens do not match.
        var stranger = new TestServer();
        await stranger.InitializeAsync();
        try
        {
            var moves = new List<EndpointChange>();
            using var client = Client(moves, At(stranger.Port), At(_first.Port));
            using var home = _first.NewClient();
            var session = await TestServer.NewPlayerAsync(home);

            // The session was issued by _first, the second endpoint in this list, which would
            // accept it. The client still stays, because a 401 is an answer and only an endpoint
            // that gives none is passed over.
            var e = await Assert.ThrowsAsync<ApiResponseException>(() => client.NewSocket().ConnectAsync(session, connectTimeoutSeconds: 10).Within());
            Assert.Equal(401, e.StatusCode);
            Assert.Empty(moves);
            Assert.Equal(At(stranger.Port), client.Endpoint);
        }
        finally
        {
            await stranger.DisposeAsync();
        }
    }

    /// <summary>
    /// Restored from text without a server. The one caller connects to closed ports, so no server
    /// ever judges this token.
    /// </summary>
    private static Session TestSession() =>
        Session.Restore("eyJhbGciOiJIUzI1NiJ9.eyJ1aWQiOiJ1IiwidXNuIjoibiIsImV4cCI6NDEwMjQ0NDgwMH0.c2ln");
}
