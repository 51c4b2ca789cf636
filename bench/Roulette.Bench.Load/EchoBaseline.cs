/*
 * Measures the round trip with both ends in this process: a background task echoes whatever it
 * receives while the calling method sends, waits for the full answer and records the time in
 * milliseconds. One token limits both sides. The client's shutdown at the end is what lets the
 * echo task finish.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Roulette.Bench.Load;

/// <summary>The raw loopback TCP round trip: one small message to a tiny echo server and back, many times.</summary>
internal static class EchoBaseline
{
    public static async Task<List<double>> MeasureAsync(int roundTrips, TimeSpan limit)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource(limit);

        var echo = Task.Run(async () =>
        {
            using var peer = await listener.AcceptSocketAsync(stop.Token);
            // Both ends turn off Nagle's algorithm, which could otherwise hold back small messages
            // and distort the times.
            peer.NoDelay = true;
            var buffer = new byte[64];
            while (true)
            {
                var n = await peer.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (n == 0)
                {
                    return;
                }
                await peer.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
            }
        });

        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop.Token);
        // The same size as a ping frame ({"rid":123456,"op":"ping"}).
        var message = new byte[28];
        var answer = new byte[64];
        var samples = new List<double>(roundTrips);
        // When the limit passes between two round trips the loop ends with fewer samples than
        // asked for; when it passes during a send or receive, the call throws instead.
        for (var i = 0; i < roundTrips && !stop.IsCancellationRequested; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await client.SendAsync(message, SocketFlags.None, stop.Token);
            var got = 0;
            // TCP keeps no message boundaries, so an answer may come in pieces, say 20 bytes and
            // then 8; the sample is taken only when all 28 are in.
            while (got < message.Length)
            {
                var n = await client.ReceiveAsync(answer.AsMemory(got), SocketFlags.None, stop.Token);
                if (n == 0)
                {
                    throw new IOException("The echo peer closed early.");
                }
                got += n;
            }
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // The shutdown makes the peer's receive return 0, which ends its loop; awaiting the task
        // then also brings up any error it had.
        client.Shutdown(SocketShutdown.Both);
        await echo.WaitAsync(TimeSpan.FromSeconds(5));
        return samples;
    }
}
