using System.Diagnostics;
using Roulette.Net;
using Roulette.Net.Realtime;

namespace Roulette.Bench.Load;

/// <summary>
/// One load run: sign in N device accounts, open N sockets, ping from every socket once a second, then print
/// connections held, ping round trips beside the raw TCP round trip, and server memory per connection.
/// </summary>
internal sealed class LoadRun(LoadOptions options, ServerUnderLoad server)
{
    private static readonly TimeSpan _phaseLimit = TimeSpan.FromMinutes(5);

    public async Task RunAsync()
    {
        var n = options.Clients;
        var baseUri = server.BaseAddress;
        using var client = new GameClient(baseUri.Scheme, baseUri.Host, baseUri.Port, options.Key, TimeSpan.FromSeconds(30));
        using var sources = LoopbackSources.Create(n, options.Sources);
        Console.WriteLine($"server: {server.Description}");
        Console.WriteLine($"loopback source addresses: {sources.Count} (ephemeral ports per address: {LoopbackSources.EphemeralPorts()})");

        var runId = Guid.NewGuid().ToString("N")[..8];
        var sessions = new Session?[n];
        var signIn = Stopwatch.StartNew();
        var signInFailures = await ForAllAsync(n, async i =>
            sessions[i] = await client.AuthenticateDeviceAsync($"load-{runId}-{i:D6}", create: true));
        Console.WriteLine($"signed in: {n - signInFailures} of {n} in {signIn.Elapsed.TotalSeconds:0.0} s");

        await SettleAsync();
        var rssBefore = server.ProcessId is { } pidBefore ? Figures.ResidentBytes(pidBefore) : null;

        var sockets = new GameSocket?[n];
        var connect = Stopwatch.StartNew();
        var connectFailures = await ForAllAsync(n, async i =>
        {
            if (sessions[i] is not { } session)
            {
                throw new InvalidOperationException("not signed in");
            }
            var socket = client.NewSocket(sources.For(i));
            socket.RequestTimeout = TimeSpan.FromSeconds(30);
            await socket.ConnectAsync(session, connectTimeoutSeconds: 30);
            sockets[i] = socket;
        });
        var connected = sockets.Count(s => s is not null);
        Console.WriteLine($"sockets opened: {connected} of {n} in {connect.Elapsed.TotalSeconds:0.0} s ({connectFailures} failed)");

        await SettleAsync();
        var rssAfter = server.ProcessId is { } pidAfter ? Figures.ResidentBytes(pidAfter) : null;

        var idle = await IdlePingsAsync(sockets.FirstOrDefault(s => s is not null), 2000);

        var (underLoad, pingFailures) = await PingEverySecondAsync(sockets, TimeSpan.FromSeconds(options.Seconds));
        var held = sockets.Count(s => s?.IsConnected == true);

        var tcp = await EchoBaseline.MeasureAsync(options.EchoRoundTrips, TimeSpan.FromMinutes(2));

        underLoad.Sort();
        idle.Sort();
        tcp.Sort();
        var tcp50 = Figures.Percentile(tcp, 50);
        var tcp99 = Figures.Percentile(tcp, 99);
        Console.WriteLine();
        Console.WriteLine($"connections held at the end: {held} of {n}");
        Console.WriteLine($"ping round trip, {connected} sockets pinging once a second for {options.Seconds} s: " +
                          $"p50 {Figures.Percentile(underLoad, 50):0.000} ms, p99 {Figures.Percentile(underLoad, 99):0.000} ms " +
                          $"({underLoad.Count} pings, {pingFailures} failed)");
        Console.WriteLine($"ping round trip, one socket, back to back, others idle: " +
                          $"p50 {Figures.Percentile(idle, 50):0.000} ms, p99 {Figures.Percentile(idle, 99):0.000} ms ({idle.Count} pings)");
        Console.WriteLine($"raw loopback TCP round trip (28-byte echo): p50 {tcp50:0.000} ms, p99 {tcp99:0.000} ms ({tcp.Count} trips)");
        Console.WriteLine($"ratio ping/TCP: under load p50 {Figures.Percentile(underLoad, 50) / tcp50:0.0}x, p99 {Figures.Percentile(underLoad, 99) / tcp99:0.0}x; " +
                          $"idle p50 {Figures.Percentile(idle, 50) / tcp50:0.0}x");
        if (rssBefore is { } before && rssAfter is { } after)
        {
            var perConnection = connected > 0 ? (after - before) / (double)connected : double.NaN;
            Console.WriteLine($"server RSS: {Figures.Mib(before)} before sockets, {Figures.Mib(after)} with {connected} sockets, " +
                              $"{perConnection / 1024:0.0} KiB per connection");
        }
        else if (server.ProcessId is { } pid)
        {
            Console.WriteLine($"server RSS: not measured (process {pid} could not be read; has it ended?)");
        }
        else
        {
            Console.WriteLine("server RSS: not measured (give --server-dll, or --url with --server-pid)");
        }

        var close = Stopwatch.StartNew();
        await ForAllAsync(n, async i =>
        {
            if (sockets[i] is { } socket)
            {
                await socket.CloseAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
        });
        Console.WriteLine($"closed all sockets in {close.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>Runs <paramref name="work"/> for every index with bounded parallelism; returns how many failed.</summary>
    private async Task<int> ForAllAsync(int count, Func<int, Task> work)
    {
        var failures = 0;
        var firstErrors = 0;
        using var limit = new CancellationTokenSource(_phaseLimit);
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, count),
                new ParallelOptions { MaxDegreeOfParallelism = options.Parallel, CancellationToken = limit.Token },
                async (i, _) =>
                {
                    try
                    {
                        await work(i);
                    }
                    catch (Exception e)
                    {
                        Interlocked.Increment(ref failures);
                        if (Interlocked.Increment(ref firstErrors) <= 3)
                        {
                            Console.Error.WriteLine($"  client {i}: {e.GetType().Name}: {e.Message}");
                        }
                    }
                });
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine($"  phase stopped after {_phaseLimit.TotalMinutes} min");
        }
        return failures;
    }

    private static async Task<List<double>> IdlePingsAsync(GameSocket? socket, int count)
    {
        var samples = new List<double>(count);
        if (socket is null)
        {
            return samples;
        }
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            try
            {
                await socket.PingAsync();
            }
            catch (GameServerException)
            {
                continue;
            }
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return samples;
    }

    /// <summary>Every socket pings once a second, starting at spread-out offsets so the load is even.</summary>
    private static async Task<(List<double> Samples, int Failures)> PingEverySecondAsync(GameSocket?[] sockets, TimeSpan duration)
    {
        var failures = 0;
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var perSocket = new List<double>[sockets.Length];
        var tasks = new List<Task>(sockets.Length);
        for (var i = 0; i < sockets.Length; i++)
        {
            if (sockets[i] is not { } socket)
            {
                continue;
            }
            var samples = perSocket[i] = new List<double>((int)duration.TotalSeconds + 1);
            var offset = TimeSpan.FromMilliseconds(1000.0 * i / sockets.Length);
            tasks.Add(Task.Run(async () =>
            {
                await Task.Delay(offset);
                using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
                do
                {
                    var start = Stopwatch.GetTimestamp();
                    try
                    {
                        await socket.PingAsync();
                        samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                    catch (GameServerException)
                    {
                        Interlocked.Increment(ref failures);
                    }
                }
                while (Stopwatch.GetTimestamp() < end && await timer.WaitForNextTickAsync());
            }));
        }
        await Task.WhenAll(tasks).WaitAsync(duration + TimeSpan.FromMinutes(1));
        var all = new List<double>();
        foreach (var list in perSocket)
        {
            if (list is not null)
            {
                all.AddRange(list);
            }
        }
        return (all, failures);
    }

    // Lets the server finish the work of the last phase before its memory is read.
    private static Task SettleAsync() => Task.Delay(TimeSpan.FromSeconds(3));
}
