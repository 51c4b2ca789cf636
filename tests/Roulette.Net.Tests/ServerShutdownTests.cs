namespace Roulette.Net.Tests;

/// <summary>A socket whose server goes away, on a server of its own.</summary>
public class ServerShutdownTests
{
    [Fact]
    public async Task A_stopped_server_closes_the_socket_and_raises_Closed()
    {
        var server = new TestServer();
        await server.InitializeAsync();
        using var client = server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);
        var socket = client.NewSocket();
        var events = new EventRecorder(socket);
        await socket.ConnectAsync(session, connectTimeoutSeconds: 10).Within();
        await socket.PingAsync().Within();

        var stopping = server.DisposeAsync();
        var closed = await events.NextAsync<EventRecorder.Closed>();
        await stopping.WaitAsync(Limits.Call);
        // The server ends its sockets with a close handshake (status 1001) when it stops.
        Assert.StartsWith("closed by the server", closed.Reason);
        Assert.False(socket.IsConnected);
        await Assert.ThrowsAsync<ServerConnectionException>(() => socket.PingAsync().Within());
        // The server is gone: reconnecting fails with the general error, not a refusal.
        await Assert.ThrowsAsync<ServerConnectionException>(() => socket.ConnectAsync(session, connectTimeoutSeconds: 5).Within());
    }
}
