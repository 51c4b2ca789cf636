using System.Net;
using System.Net.Sockets;

namespace Roulette.Bench.Load;

/// <summary>
/// Spreads client connections over several loopback source addresses (127.0.0.1, .2, ...) when the ephemeral
/// port range alone would not hold them all. Each address gets its own handler whose connections bind to it.
/// </summary>
internal sealed class LoopbackSources : IDisposable
{
    // Lets the kernel pick the source port at connect time (per destination) instead of at bind time.
    private const int IpBindAddressNoPort = 24;

    private readonly HttpMessageInvoker[] _invokers;

    private LoopbackSources(int count)
    {
        _invokers = new HttpMessageInvoker[count];
        for (var i = 0; i < count; i++)
        {
            var source = new IPAddress(new byte[] { 127, 0, 0, (byte)(i + 1) });
            _invokers[i] = new HttpMessageInvoker(Handler(source));
        }
    }

    public int Count => _invokers.Length;

    public static int EphemeralPorts()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(parts[1]) - int.Parse(parts[0]) + 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 28_000;
        }
    }

    /// <summary>Enough source addresses for <paramref name="connections"/> with a quarter of each range kept free.</summary>
    public static LoopbackSources Create(int connections, int? addresses = null)
    {
        if (addresses is { } fixedCount)
        {
            return new LoopbackSources(fixedCount);
        }
        var perAddress = Math.Max(1000, EphemeralPorts() * 3 / 4);
        var count = Math.Clamp((connections + perAddress - 1) / perAddress, 1, 250);
        return new LoopbackSources(count);
    }

    public HttpMessageInvoker For(int client) => _invokers[client % _invokers.Length];

    private static SocketsHttpHandler Handler(IPAddress source) => new()
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                if (OperatingSystem.IsLinux())
                {
                    socket.SetRawSocketOption((int)SocketOptionLevel.IP, IpBindAddressNoPort, BitConverter.GetBytes(1));
                }
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public void Dispose()
    {
        foreach (var invoker in _invokers)
        {
            invoker.Dispose();
        }
    }
}
