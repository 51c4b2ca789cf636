/*
 * Starts the echo as a child process, waits until its page answers, opens the sockets and gives
 * each a reader task. One loop then starts sends on a fixed schedule, first through a short
 * warm-up and then through the measured seconds, while pool threads finish the sends and count the
 * echoes. The result is the child's CPU time over the measured part, divided by the messages in
 * both directions. Once the child runs, the finally block disposes the sockets and kills it, also
 * after an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Roulette.Bench.Table;

/// <summary>
/// The baseline of the server's CPU per 1,000 socket messages: the plain ASP.NET Core WebSocket echo
/// (bench/Roulette.Bench.Echo, its own process) sent as many messages a second, over as many sockets as this
/// process holds comfortably, each a frame the size of a bet. Its CPU is read from its process alone.
/// </summary>
internal static class EchoMessages
{
    private const int MaxSockets = 4000;
    private static readonly byte[] _frame = Encoding.UTF8.GetBytes(
        "{\"rid\":12345,\"op\":\"send\",\"match\":\"0123456789abcdef0123456789abcdef\",\"code\":9,\"body\":\"{\\\"opcode\\\":[9],\\\"betNumbers\\\":[1,2],\\\"betposition\\\":[40]}\"}");

    /// <returns>the echo's CPU per 1,000 messages in and out, and the messages counted; null when it could not run</returns>
    public static async Task<(double MsPerThousand, long Messages)?> MeasureAsync(int sockets, double messagesPerSecond, int seconds)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Roulette.Bench.Echo.dll");
        if (!File.Exists(dll) || messagesPerSecond <= 0)
            return null;
        // Fewer sockets do not lower the message rate: the interval below is worked out from the
        // clamped count, so each socket sends more often.
        sockets = Math.Clamp(sockets, 1, MaxSockets);
        var port = FreeLoopbackPort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { dll, "--port", port.ToString() })
            start.ArgumentList.Add(arg);
        using var echo = Process.Start(start) ?? throw new InvalidOperationException("Could not start the echo server.");
        var clients = new ClientWebSocket[sockets];
        try
        {
            // It prints its line before it listens: its page answering says it does.
            using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) })
            {
                var waited = Stopwatch.StartNew();
                while (true)
                {
                    // A refused connection or a request over its 5 seconds is retried every 100
                    // ms. After 60 seconds the filter no longer matches, and the exception leaves
                    // the method.
                    try
                    {
                        using var answer = await http.GetAsync($"http://127.0.0.1:{port}/");
                        if (answer.IsSuccessStatusCode)
                            break;
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException && waited.Elapsed < TimeSpan.FromSeconds(60))
                    {
                    }
                    await Task.Delay(100);
                }
            }
            // Output is redirected, so it has to be drained: a full pipe would block the echo on
            // its next write.
            _ = echo.StandardOutput.ReadToEndAsync();
            using var gate = new SemaphoreSlim(64);
            await Task.WhenAll(Enumerable.Range(0, sockets).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    var socket = clients[i] = new ClientWebSocket();
                    await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/echo"), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
                }
                finally
                {
                    gate.Release();
                }
            }));
            long received = 0;
            var readers = clients.Select(socket => Task.Run(async () =>
            {
                var buffer = new byte[1024];
                try
                {
                    while (socket.State == WebSocketState.Open)
                    {
                        var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                        if (result.MessageType == WebSocketMessageType.Close)
                            return;
                        // A message may arrive in several reads; counting at its end makes it one.
                        if (result.EndOfMessage)
                            Interlocked.Increment(ref received);
                    }
                }
                catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
                {
                }
            })).ToArray();

            // Half the messages go in, half come back.
            var interval = TimeSpan.FromSeconds(sockets / (messagesPerSecond / 2));
            // First sends are spread evenly over one interval to avoid a burst. With 4,000 sockets
            // and 20,000 messages a second, 10,000 are sends, so the interval is 0.4 s and socket
            // 2,000 starts at 0.2 s.
            var next = Enumerable.Range(0, sockets).Select(i => interval * ((double)i / sockets)).ToArray();
            // A WebSocket allows one outstanding send at a time. A socket whose flag is still set
            // is passed over without moving its due time, so its frame goes out on a later pass.
            var sending = new bool[sockets];
            const int warmup = 3;
            long sent = 0, sentStart = 0, receivedStart = 0;
            var cpuStart = TimeSpan.Zero;
            var measuring = false;
            var wall = Stopwatch.StartNew();
            var window = Stopwatch.StartNew();
            while (wall.Elapsed < TimeSpan.FromSeconds(warmup + seconds))
            {
                var now = wall.Elapsed;
                // Taken once, when the warm-up ends: later totals are reduced by these starting
                // values, which keeps the child's startup and the connecting out of the result.
                // Refresh drops the cached process figures before the CPU time is read.
                if (!measuring && now >= TimeSpan.FromSeconds(warmup))
                {
                    measuring = true;
                    echo.Refresh();
                    cpuStart = echo.TotalProcessorTime;
                    sentStart = Interlocked.Read(ref sent);
                    receivedStart = Interlocked.Read(ref received);
                    window.Restart();
                }
                for (var i = 0; i < sockets; i++)
                {
                    if (now < next[i] || Volatile.Read(ref sending[i]))
                        continue;
                    // Advances from the due time and not from now, so a late pass does not lower
                    // the overall rate.
                    next[i] += interval;
                    Volatile.Write(ref sending[i], true);
                    // The lambda needs its own copy, because a for loop's variable is shared by
                    // the closures made in it.
                    var index = i;
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            await clients[index].SendAsync(_frame, WebSocketMessageType.Text, true, CancellationToken.None);
                            Interlocked.Increment(ref sent);
                        }
                        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
                        {
                        }
                        finally
                        {
                            Volatile.Write(ref sending[index], false);
                        }
                    });
                }
                Thread.Sleep(2);
            }
            echo.Refresh();
            var cpu = echo.TotalProcessorTime - cpuStart;
            var messages = Interlocked.Read(ref sent) - sentStart + Interlocked.Read(ref received) - receivedStart;
            // Readers sit in a receive with no cancellation; aborting the sockets ends it, so this
            // must come before waiting for them.
            foreach (var socket in clients)
                socket?.Abort();
            await Task.WhenAll(readers).WaitAsync(TimeSpan.FromSeconds(30));
            // For example, 300 ms of CPU over 60,000 messages gives 5 ms per 1,000. No messages
            // gives null instead of a division by zero.
            return messages == 0 ? null : (cpu.TotalMilliseconds / (messages / 1000.0), messages);
        }
        finally
        {
            // Entries are null for sockets not yet created when the setup failed.
            foreach (var socket in clients)
                socket?.Dispose();
            if (!echo.HasExited)
                echo.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The listener is closed on return,
    /// which lets the echo bind that number.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
