using System.Net;
using System.Net.Sockets;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Hosting;

public sealed class ConnectionsPerAddressTests
{
    [Fact]
    public async Task Silent_connections_from_one_address_do_not_shut_out_other_addresses()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnectionsPerAddress = 4);
        var crowd = new IPAddress([127, 0, 0, 41]);
        var silent = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                // Binding sets the source address the server sees; port 0 leaves the local port to
                // the system.
                socket.Bind(new IPEndPoint(crowd, 0));
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Server.Port)).WaitAsync(TestServer.Limit);
                silent.Add(socket);
            }

            // The server counts a connection when it handles its accept, which under load can trail the client's
            // connect: a request that slipped in before the count gives its connection back with its client.
            var refused = false;
            for (var attempt = 0; attempt < 20 && !refused; attempt++)
            {
                using var probe = server.Client(crowd);
                try
                {
                    await probe.DeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true);
                }
                catch (Exception)
                {
                    refused = true;
                }
            }
            Assert.True(refused, "a fifth connection from the crowded address was never refused");
            using var same = server.Client(crowd);
            using var other = server.Client(new IPAddress([127, 0, 0, 42]));
            Assert.Equal(HttpStatusCode.OK, (await other.DeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true)).Status);

            // A connection given back makes room again.
            silent[0].Dispose();
            // Leaves the three sockets still open for the cleanup in the finally block.
            silent.RemoveAt(0);
            HttpStatusCode? status = null;
            // The first answer ends the loop whatever its status, so an error status is not
            // retried. If all 50 attempts fail to connect, status stays null and the assertion
            // fails.
            for (var attempt = 0; attempt < 50 && status is null; attempt++)
            {
                try
                {
                    status = (await same.DeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true)).Status;
                }
                catch (Exception e) when (e is HttpRequestException or SocketException or IOException)
                {
                    // The server may not have seen the close yet.
                    await Task.Yield();
                }
            }
            Assert.Equal(HttpStatusCode.OK, status);
        }
        finally
        {
            foreach (var socket in silent)
                socket.Dispose();
        }
    }
}
