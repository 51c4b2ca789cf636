using System.Net;
using System.Net.Sockets;

namespace Roulette.Bench.Cluster;

/// <summary>
/// A free loopback port below the ephemeral range: a run opens tens of thousands of outgoing connections,
/// whose source ports come from that range and could take a port picked there before its server binds it.
/// </summary>
internal static class LowPort
{
    private static readonly HashSet<int> _handedOut = [];

    /// <summary>A free port not handed out before in this run (a picked port is bound only later).</summary>
    public static int Pick()
    {
        var (low, _) = EphemeralRange();
        var floor = Math.Min(20_000, low / 2);
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(floor, low);
            lock (_handedOut)
            {
                if (!_handedOut.Add(port))
                {
                    continue;
                }
            }
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                listener.Stop();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException($"No free loopback port between {floor} and {low}.");
    }

    private static (int Low, int High) EphemeralRange()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return (int.Parse(parts[0]), int.Parse(parts[1]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return (32768, 60999);
        }
    }
}
