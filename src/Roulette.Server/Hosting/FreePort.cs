using System.Net;
using System.Net.Sockets;

namespace Roulette.Server.Hosting;

internal static class FreePort
{
    /// <summary>A TCP port that is free on the loopback address right now.</summary>
    public static int Pick()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
