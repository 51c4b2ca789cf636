/*
 * Checks that client and socket calls end in ServerConnectionException when the port is closed,
 * when a listener stays silent, and when a socket is used before it is connected. Calls lists
 * operation names and Call turns a name into a running task, so the first two theories cover the
 * same operations. The listeners are bare TCP sockets on loopback; no game server runs. The
 * remaining tests check that overlapping connects share one task and that the constructor refuses
 * bad settings.
 */
using System.Net;
using System.Net.Sockets;
using Roulette.Net;

namespace Roulette.Net.Tests;

/// <summary>Requests that never reach a server, or get no answer, fail with the general error.</summary>
public class UnreachableServerTests
{
    /// <summary>
    /// An outer guard above the longest timeout set here, 5 seconds. If a call hangs, WaitAsync
    /// throws TimeoutException, which fails the assertion instead of stalling the run.
    /// </summary>
    private static readonly TimeSpan _testLimit = TimeSpan.FromSeconds(20);

    private static readonly Session _someSession =
        Session.Restore("eyJhbGciOiJIUzI1NiJ9.eyJ1aWQiOiJ1IiwidXNuIjoibiIsImV4cCI6NDEwMjQ0NDgwMH0.c2ln");

    /// <summary>A loopback port that nothing listens on: bound, then released.</summary>
    private static int ClosedPort()
    {
        // Port 0 lets the system pick a free port, and the number can be read only once the
        // listener has started.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Each name needs an arm in Call; one without it ends in ArgumentOutOfRangeException and fails
    /// both theories.
    /// </summary>
    public static TheoryData<string> Calls => ["device", "email", "account", "update", "storage", "rpc", "socket"];

    private static Task Call(GameClient client, string call) => call switch
    {
        "device" => client.AuthenticateDeviceAsync("device-0001"),
        "email" => client.AuthenticateEmailAsync("a@b.example", "password123"),
        "account" => client.GetAccountAsync(_someSession),
        "update" => client.UpdateAccountAsync(_someSession, "name"),
        "storage" => client.ReadStorageObjectsAsync(_someSession, new StorageObjectId("Flags", "flags", "u")),
        "rpc" => client.RpcAsync(_someSession, "get_server_timestamp", "{}"),
        "socket" => client.NewSocket().ConnectAsync(_someSession, connectTimeoutSeconds: 5),
        _ => throw new ArgumentOutOfRangeException(nameof(call)),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_server_that_is_not_running_gives_the_general_error(string call)
    {
        using var client = new GameClient("http", "127.0.0.1", ClosedPort(), "key", TimeSpan.FromSeconds(5));

        var e = await Assert.ThrowsAsync<ServerConnectionException>(() => Call(client, call).WaitAsync(_testLimit));
        // The general error must keep the underlying failure as its cause.
        Assert.NotNull(e.InnerException);
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public async Task A_server_that_never_answers_times_out_with_the_general_error(string call)
    {
        // Accepts connections (the kernel's backlog does) but never reads or writes.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // The 300 ms limit is for the HTTP calls; the socket case passes its own connect timeout,
        // given in whole seconds.
        using var client = new GameClient("http", "127.0.0.1", port, "key", TimeSpan.FromMilliseconds(300));
        var socket = client.NewSocket();

        // The socket case does not go through Call, so that the test keeps hold of the socket it
        // checks afterwards and can wait 1 second instead of 5.
        var task = call == "socket" ? socket.ConnectAsync(_someSession, connectTimeoutSeconds: 1) : Call(client, call);

        var e = await Assert.ThrowsAsync<ServerConnectionException>(() => task.WaitAsync(_testLimit));
        // The wording tells a timeout from a refused connection, which throws the same type.
        Assert.Contains("within", e.Message);
        Assert.False(socket.IsConnected);
    }

    [Fact]
    public async Task Connect_calls_during_a_connect_of_the_same_session_share_it()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var client = new GameClient("http", "127.0.0.1", ((IPEndPoint)silent.LocalEndpoint).Port, "key");
        var socket = client.NewSocket();

        var first = socket.ConnectAsync(_someSession, connectTimeoutSeconds: 1);
        // A separate Session object restored from the same token must still count as the same
        // session. The silent listener keeps the first attempt pending while this call is made.
        var second = socket.ConnectAsync(Session.Restore(_someSession.Token), connectTimeoutSeconds: 1);

        Assert.Same(first, second);
        await Assert.ThrowsAsync<ServerConnectionException>(() => first.WaitAsync(_testLimit));
        // Once it has ended, a new call makes a new attempt.
        var third = socket.ConnectAsync(_someSession, connectTimeoutSeconds: 1);
        // The finished task is not handed out again, so a failed connect can be retried on the
        // same socket.
        Assert.NotSame(first, third);
        await Assert.ThrowsAsync<ServerConnectionException>(() => third.WaitAsync(_testLimit));
    }

    [Fact]
    public async Task Socket_requests_before_connecting_give_the_general_error()
    {
        using var client = new GameClient("http", "127.0.0.1", ClosedPort(), "key");
        var socket = client.NewSocket();

        Assert.False(socket.IsConnected);
        // With no connection there is nothing to wait for an answer on, so each kind of request
        // must fail with the general error.
        await Assert.ThrowsAsync<ServerConnectionException>(() => socket.PingAsync().WaitAsync(_testLimit));
        await Assert.ThrowsAsync<ServerConnectionException>(() => socket.JoinMatchAsync("m").WaitAsync(_testLimit));
        await Assert.ThrowsAsync<ServerConnectionException>(() => socket.SendMatchStateAsync("m", 1, "{}").WaitAsync(_testLimit));
        await socket.CloseAsync().WaitAsync(_testLimit); // closing a socket that never connected is harmless
    }

    [Theory]
    [InlineData("ftp", "127.0.0.1", 7350)]
    [InlineData("http", "", 7350)]
    [InlineData("http", "127.0.0.1", 0)]
    [InlineData("http", "127.0.0.1", 70000)]
    public void Bad_client_settings_are_refused_at_once(string scheme, string host, int port)
    {
        // ThrowsAny also accepts types derived from ArgumentException. The two bad ports lie on
        // either side of the valid range 1 to 65535.
        Assert.ThrowsAny<ArgumentException>(() => new GameClient(scheme, host, port, "key"));
    }
}
