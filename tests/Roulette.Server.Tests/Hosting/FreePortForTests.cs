/*
 * Binds a loopback listener to port 0 so the system chooses a port, then releases and returns it.
 */
using System.Net;
using System.Net.Sockets;

namespace Roulette.Server.Tests.Hosting;

internal static class FreePortForTests
{
    public static int Pick()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
