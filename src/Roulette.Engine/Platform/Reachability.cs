using System.Net;
using System.Net.Sockets;

namespace Roulette.Engine.Platform;

/// <summary>Reachability by opening a TCP connection. Runs on the wall clock, as every network time-out does.</summary>
public static class Reachability
{
    /// <summary>True when a connection to <paramref name="host"/>:<paramref name="port"/> opens within <paramref name="timeout"/>.</summary>
    public static async Task<bool> CanConnectAsync(string host, int port, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(port, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        limit.CancelAfter(timeout);
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(host, port, limit.Token);
            return true;
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>True as soon as a connection to one of <paramref name="endpoints"/> opens; all are probed at once.</summary>
    public static async Task<bool> CanConnectToAnyAsync(IReadOnlyList<DnsEndPoint> endpoints, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        // The probes still running when one answers end by their own time-out.
        var probes = endpoints.Select(e => CanConnectAsync(e.Host, e.Port, timeout, cancellationToken)).ToList();
        while (probes.Count > 0)
        {
            var finished = await Task.WhenAny(probes);
            probes.Remove(finished);
            if (await finished)
            {
                return true;
            }
        }
        return false;
    }
}
