using System.Diagnostics;
using Roulette.Bench.Cluster;

namespace Roulette.Bench.Table;

/// <summary>
/// The clients of a separate-server run spread over processes of their own (<see cref="ClientProcess"/>), when
/// more players are asked for than one process holds sockets comfortably. The server's CPU is read over the
/// measured window, which every client process starts on the same "go".
/// </summary>
internal static class ClientProcesses
{
    /// <summary>
    /// Players (one socket each) a client process holds (<c>--players-per-process</c>); the open-file limit here is
    /// 20,000 a process, and a few thousand keep each one on its schedule (its send lag is printed).
    /// </summary>
    public static int PlayersPerProcess { get; set; } = 4000;
    private const int PlayersPerTable = 4;

    public static int Count(int players) => (players + PlayersPerProcess - 1) / PlayersPerProcess;

    /// <summary>
    /// Tables and their players spread over the server processes in blocks, each block over client processes of its
    /// own: a table is created through one server and its four players connect to that same one.
    /// </summary>
    public static async Task RunAsync(ServerFleet fleet, string key, int tables, int seconds, int betsPerSecond, int warmup, int? bettingSeconds, double roundSeconds)
    {
        var servers = fleet.Servers;
        var folder = Directory.CreateTempSubdirectory("roulette-table-clients").FullName;
        var children = new List<Child>();
        // Each server's first table and its count.
        var blocks = new (int First, int Tables)[servers.Count];
        var setup = Stopwatch.StartNew();
        try
        {
            for (var s = 0; s < servers.Count; s++)
            {
                var (first, end) = (tables * s / servers.Count, tables * (s + 1) / servers.Count);
                blocks[s] = (first, end - first);
                var count = Count((end - first) * PlayersPerTable);
                for (var c = 0; c < count; c++)
                {
                    var (from, to) = (first + (end - first) * c / count, first + (end - first) * (c + 1) / count);
                    children.Add(Child.Start(servers[s].BaseAddress, key, from, to - from, tables, seconds, betsPerSecond, warmup, roundSeconds, Path.Combine(folder, $"clients-{from}")));
                }
            }
            await fleet.WatchAsync(Task.WhenAll(children.Select(c => c.ExpectAsync("ready", TimeSpan.FromMinutes(10)))));
            Console.WriteLine($"set up {tables} tables and {tables * PlayersPerTable} sockets in {setup.Elapsed.TotalSeconds:F1} s, in {children.Count} client processes over {servers.Count} server process(es)");
            await PrintHealthAsync(fleet, blocks);
            Console.WriteLine($"table starts spread over {roundSeconds} s (one round); {warmup} s of warm-up");
            foreach (var child in children)
            {
                await child.Process.StandardInput.WriteLineAsync("go");
                await child.Process.StandardInput.FlushAsync();
            }
            var wall = Stopwatch.StartNew();
            await fleet.WatchAsync(Task.Delay(TimeSpan.FromSeconds(warmup)));
            var serverStart = servers.Select((_, i) => fleet.Cpu(i)).ToArray();
            var measured = Stopwatch.StartNew();
            await fleet.WatchAsync(Task.Delay(TimeSpan.FromSeconds(seconds)));
            var perServer = servers.Select((_, i) => fleet.Cpu(i) - serverStart[i]).ToArray();
            var window = measured.Elapsed;
            var serverCpu = perServer.Aggregate(TimeSpan.Zero, (sum, cpu) => sum + cpu);

            var counts = new BetCounts(0, 0, 0, 0, 0, 0);
            var clientsCpu = TimeSpan.Zero;
            long frames = 0;
            var elapsed = TimeSpan.Zero;
            foreach (var child in children)
            {
                var lines = await fleet.WatchAsync(child.ReadUntilDoneAsync(TimeSpan.FromSeconds(seconds + warmup + 180) - wall.Elapsed));
                counts += BetCounts.Parse(lines["counts"]);
                clientsCpu += TimeSpan.FromTicks(long.Parse(lines["cpu"]));
                elapsed = TimeSpan.FromTicks(Math.Max(elapsed.Ticks, long.Parse(lines["elapsed"])));
                frames += long.Parse(lines["frames"]);
            }
            var latencies = children.SelectMany(c => Doubles(c.Results + ".bets")).Order().ToArray();
            var pings = children.SelectMany(c => Doubles(c.Results + ".pings")).Order().ToArray();
            counts.Print(latencies.Length);
            // The server's window is this process's; the clients' are within milliseconds of it.
            await SplitFigures.PrintAsync(tables, seconds, betsPerSecond, bettingSeconds, window, serverCpu, clientsCpu, frames);
            Console.WriteLine($"bet to 425262 latency over the socket: {ServerBench.Figures(latencies)}");
            Console.WriteLine($"server cores busy: {serverCpu / window:F2} of {Environment.ProcessorCount}");
            if (servers.Count > 1)
            {
                for (var s = 0; s < servers.Count; s++)
                {
                    Console.WriteLine($"  server process {servers[s].ProcessId} ({servers[s].BaseAddress}, tables {blocks[s].First} to {blocks[s].First + blocks[s].Tables - 1}): " +
                                      $"{perServer[s].TotalMilliseconds / (blocks[s].Tables * window.TotalSeconds) * 1000:F1} µs CPU per table-second of its tables, {perServer[s] / window:F2} cores busy");
                }
            }
            // Each client process's lag behind its schedule: a client that cannot keep up shows here, not in the latency.
            foreach (var child in children)
                Console.WriteLine($"client process {child.Process.Id} ({child.Server.Authority}) send lag behind schedule: {ServerBench.Figures(Doubles(child.Results + ".lags").Order().ToArray())}");
            Console.WriteLine($"baseline, same run and sockets: a ping answered by the gateway (no grain), one per player a second: {ServerBench.Figures(pings, "pings")}");
            // What the servers logged last (warnings and errors only): a fault under load shows here.
            foreach (var server in servers)
                Console.WriteLine(server.EndReport());
            Console.WriteLine($"Covers: sockets, gateway, match grains, the bank ({fleet.Description}), {servers.Count} server process(es) of their own, the clients in {children.Count} others. " +
                              "Not: sign-in and table creation, networks beyond loopback.");
        }
        finally
        {
            foreach (var child in children)
            {
                child.Dispose();
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// What each server process says it holds after the setup: whether every table's grain lives where its players
    /// are (Orleans places a new grain, not the benchmark; a table placed elsewhere sends its deliveries across).
    /// </summary>
    private static async Task PrintHealthAsync(ServerFleet fleet, (int First, int Tables)[] blocks)
    {
        if (fleet.HealthAsync() is not { } asking)
            return;
        var health = await fleet.WatchAsync(asking);
        Console.WriteLine("server processes after the setup (GET /v1/health): " + string.Join("; ", health.Select((h, i) =>
            $"{fleet.Servers[i].ProcessId} {h.Status}, {h.Members} members, {h.Sockets} sockets, {h.Tables} tables hosted of {blocks[i].Tables} created through it")));
    }

    private static double[] Doubles(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var values = new double[bytes.Length / sizeof(double)];
        Buffer.BlockCopy(bytes, 0, values, 0, values.Length * sizeof(double));
        return values;
    }

    private sealed class Child : IDisposable
    {
        private readonly IDisposable _leftover;

        private Child(Process process, string results, Uri server)
        {
            Process = process;
            Results = results;
            Server = server;
            var pid = process.Id;
            _leftover = Leftovers.Track(() => System.Diagnostics.Process.GetProcessById(pid).Kill());
        }

        public Process Process { get; }

        public Uri Server { get; }

        public string Results { get; }

        public static Child Start(Uri server, string key, int first, int tables, int totalTables, int seconds, int betsPerSecond, int warmup, double roundSeconds, string results)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Roulette.Bench.Table.dll"));
            foreach (var arg in new[]
                     {
                         "--clients-only", server.ToString(), "--server-key", key, "--first-table", first.ToString(), "--tables", tables.ToString(),
                         "--total-tables", totalTables.ToString(), "--seconds", seconds.ToString(), "--bets-per-second", betsPerSecond.ToString(),
                         "--warmup-seconds", warmup.ToString(), "--round-seconds", ((int)roundSeconds).ToString(), "--results", results,
                     })
            {
                start.ArgumentList.Add(arg);
            }
            // Spinning thread-pool workers take cores that the server and the other client processes need on a shared machine.
            start.Environment.TryAdd("DOTNET_ThreadPool_UnfairSemaphoreSpinLimit", "0");
            return new Child(Process.Start(start) ?? throw new InvalidOperationException("Could not start a client process."), results, server);
        }

        public async Task ExpectAsync(string word, TimeSpan timeout)
        {
            using var limit = new CancellationTokenSource(timeout);
            while (await Process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                if (line == word)
                    return;
                Console.WriteLine("client: " + line);
            }
            throw new InvalidOperationException($"A client process ended before \"{word}\" (exit {(Process.HasExited ? Process.ExitCode : -1)}).");
        }

        /// <summary>The "name value" lines a client prints after its run, up to "done".</summary>
        public async Task<Dictionary<string, string>> ReadUntilDoneAsync(TimeSpan timeout)
        {
            using var limit = new CancellationTokenSource(timeout > TimeSpan.Zero ? timeout : TimeSpan.FromSeconds(1));
            var lines = new Dictionary<string, string>();
            while (await Process.StandardOutput.ReadLineAsync(limit.Token) is { } line && line != "done")
            {
                var space = line.IndexOf(' ', StringComparison.Ordinal);
                if (space > 0)
                    lines[line[..space]] = line[(space + 1)..];
            }
            return lines;
        }

        public void Dispose()
        {
            _leftover.Dispose();
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }
}
