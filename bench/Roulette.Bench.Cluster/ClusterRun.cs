/*
 * Measures one cluster size from start to teardown and returns its figures. RunAsync starts the
 * servers, splits the players over load processes, and takes those through sign-in, connect and
 * seating with PhaseAsync, reading server memory between the steps. It then gives every load
 * process the same start time, samples CPU at both ends of the measured window, and joins their
 * sample files with Merge. The phases must keep this order, since each memory figure is meant to
 * be compared with the one before. Load processes are disposed before the servers they talk to.
 */
using System.Globalization;
using System.Text.Json;
using Roulette.Bench.Load;

namespace Roulette.Bench.Cluster;

/// <summary>
/// One run: server processes on a fresh database, load processes holding the players, then sign-in, sockets,
/// tables, and the measured open-loop load; the server memory is read after each phase and the servers' CPU
/// over the measured time.
/// </summary>
internal sealed class ClusterRun(ClusterOptions options, string database, int? redisPort)
{
    // Descriptors of a load process that are not sockets to a server: the runtime, the sign-in connections, slack.
    private const int LoadProcessReserve = 1500;
    /// <summary>
    /// How long each load process may take to answer one phase or the closing command.
    /// </summary>
    private static readonly TimeSpan _phaseLimit = TimeSpan.FromMinutes(6);
    /// <summary>
    /// Pause before the idle memory readings, so that work still going on after a phase has time to
    /// end.
    /// </summary>
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(4);

    /// <summary>
    /// The process, player and seat counts are parameters rather than read from the options, so the
    /// same options can serve runs of different sizes. The layout and the number of load processes
    /// follow from these arguments.
    /// </summary>
    public async Task<RunFigures> RunAsync(string label, int processes, int players, int seated)
    {
        // Without --betting-seconds, the default of a freshly made options object is used here,
        // while the servers are passed the null itself.
        var roundSeconds = options.BettingSeconds ?? new Roulette.Server.Tables.RouletteOptions().BettingSeconds;
        // One betting time, cut to whole seconds, plus 10: --betting-seconds 20 gives a warm-up of
        // 30 s.
        var warmup = options.WarmupSeconds ?? (int)roundSeconds + 10;
        var layout = new PlayerLayout(players, seated, processes);
        Console.WriteLine();
        Console.WriteLine($"== {label}: {processes} server process(es), {players} players, {seated} of them at {layout.Tables} tables " +
                          $"(machine load average {RunFigures.ReadLoadAverage():0.0} on {Environment.ProcessorCount} cores)");

        await using var servers = await ServerGroup.StartAsync(processes, options.Key, database, redisPort, layout.Tables, options.BettingSeconds, options.ServerEnv);
        Console.WriteLine($"servers: {string.Join(", ", servers.Servers.Select(s => $"{s.BaseAddress} (pid {s.ProcessId})"))}");
        Console.WriteLine($"membership: {servers.Membership}");
        if (options.ServerCpus is { } cpus)
        {
            // Every thread of each server, and those it starts later, which inherit their creator's cores.
            foreach (var server in servers.Servers)
            {
                await PostgresInstance.RunAsync("taskset", "-a", "-p", "-c", cpus, $"{server.ProcessId}");
            }
            Console.WriteLine($"server processes pinned to cores {cpus}");
        }
        if (options.ServerEnv.Length > 0)
        {
            Console.WriteLine($"server environment: {string.Join(' ', options.ServerEnv)}");
        }
        // A cluster that does not report full membership is only printed; the run goes on, so this
        // line has to be read together with the figures.
        Console.WriteLine(await servers.WaitForMembersAsync()
            ? $"every process reports itself an active member of {processes} (GET /v1/health)"
            : "membership: not every process reported itself an active member of all within a minute (or the server has no /v1/health)");
        await Task.Delay(_settle);
        var rssFresh = servers.ResidentBytes();

        // Raised before the load processes start, because on Unix a child process inherits its
        // parent's open-file limit.
        var (soft, _) = FileLimit.RaiseToHard();
        // A limit of 65536 with 100 parallel connects leaves 65536 - 1500 - 100 = 63936 sockets,
        // so 100000 players need two load processes. The result is never below 1000, even under a
        // low limit. Asking for at least 10 load processes gives a run with a fifth of the players
        // at least 2.
        var perWorker = (int)Math.Max(1000, Math.Min((long)soft, 1_000_000) - LoadProcessReserve - options.Parallel);
        // More load processes than the file limit needs spread the client work over more cores; the one-process run
        // gets the same number per player.
        var workerCount = Math.Max((players + perWorker - 1) / perWorker,
            options.LoadProcesses is { } least ? (int)Math.Ceiling(least * (double)players / options.Players) : 1);
        // The load processes are given this directory in their plan, and Merge reads the sample
        // files named in their results.
        var samples = Directory.CreateTempSubdirectory("roulette-bench-cluster-").FullName;
        using var samplesLeft = Leftovers.Track(() => Leftovers.DeleteDirectory(samples));
        var runId = Guid.NewGuid().ToString("N")[..8];
        var urls = servers.Servers.Select(s => s.BaseAddress.ToString()).ToArray();
        // ToList starts every process here, once. Left as a lazy query, each later pass over the
        // workers would start a new set.
        var workers = layout.Slices(workerCount).Select(slice => WorkerProcess.Start(new WorkerPlan(urls, options.Key, runId, players, seated,
            slice.From, slice.To, options.Parallel, options.Sources, options.PingPeriodMs, options.BetPeriodMs, options.PingTimeoutMs,
            roundSeconds, samples), options.LoadEnv, options.LoadNice, options.LoadCpus)).ToList();
        // The delegate reads memory when it is called, not now, so it reports the sizes of that
        // moment.
        MemoryGuard.Describe = () =>
            $"server processes {Mib(servers.ResidentBytes())}, load processes {Mib(workers.Sum(w => Figures.ResidentBytes(w.ProcessId) ?? 0))}";
        Console.WriteLine($"load processes: {workers.Count} (each holds at most {perWorker} sockets under its open-file limit of {soft})" +
                          (options.LoadEnv.Length > 0 ? $", environment {string.Join(' ', options.LoadEnv)}" : "") +
                          (options.LoadNice is { } nice ? $", nice {nice}" : "") + (options.LoadCpus is { } lc ? $", on cores {lc}" : ""));
        try
        {
            // The load side's memory after sign-in is kept as the base that is subtracted from its
            // memory after the connects, to give the cost of a socket.
            var (signedIn, loadSignedIn) = await PhaseAsync(workers, "signin", "signed in");
            await Task.Delay(_settle);
            var rssSignedIn = servers.ResidentBytes();
            var (connected, loadSockets) = await PhaseAsync(workers, "connect", "sockets opened");
            var loadPerSocket = LoadMemory.PerSocket(loadSignedIn, loadSockets, connected);
            Console.WriteLine($"load side per socket (after a full collection, sockets less sign-ins): {loadPerSocket.Resident / 1024.0:0.0} KiB resident, " +
                              $"{loadPerSocket.Managed / 1024.0:0.0} KiB managed heap");
            await Task.Delay(_settle);
            var rssSockets = servers.ResidentBytes();
            PrintHealth("after the connects", await servers.HealthAsync());
            var (tables, _) = await PhaseAsync(workers, "seat", "tables created and joined");

            // Three seconds ahead, so the command can reach every load process before the shared
            // start time comes.
            var start = WallClock.NowUnixMs + 3000;
            Console.WriteLine($"load: {warmup} s of warm-up (table starts spread over {roundSeconds} s), then {options.Seconds} s measured");
            // ToArray sends the command to all of them now, and the answers are awaited only after
            // the measured window. The time limit leaves 180 s beyond the load: 30 s of warm-up
            // and 30 s measured allow 240 s.
            var running = workers.Select(w => w.AskAsync($"run {start} {warmup} {options.Seconds}", "result ",
                TimeSpan.FromSeconds(warmup + options.Seconds + 180))).ToArray();
            // CPU time is a running total, so it is read when the warm-up ends and again when the
            // load ends, and the difference is the cost of the measured window alone.
            await WallClock.UntilAsync(start + warmup * 1000L);
            var cpuBefore = servers.Cpu();
            var loadCpuBefore = LoadCpu(workers);
            var measureStart = DateTimeOffset.UtcNow;
            await WallClock.UntilAsync(start + (warmup + options.Seconds) * 1000L);
            var cpu = servers.Cpu() - cpuBefore;
            var loadCpu = LoadCpu(workers) - loadCpuBefore;
            // The real length of the window is used rather than the requested seconds, since
            // waking up and reading the counters can stretch it.
            var measured = (DateTimeOffset.UtcNow - measureStart).TotalSeconds;
            // Memory and health are read before the results are awaited and the close is sent,
            // while the load processes have not been told to let go of their sockets.
            var rssLoaded = servers.ResidentBytes();
            var loadRss = workers.Sum(w => Figures.ResidentBytes(w.ProcessId) ?? 0);
            var health = await servers.HealthAsync();
            PrintHealth("at the end of the load", health);
            // WhenAll keeps the order of the workers, so result 0 belongs to load process 1 in the
            // lines printed below.
            var results = (await Task.WhenAll(running)).Select(r => JsonSerializer.Deserialize<WorkerResult>(r)!).ToList();
            // Latency runs from when a request fell due; a load process that sends late adds its own delay to every
            // figure, so each says how far behind its schedule it was, beside the figures it contributed to.
            for (var w = 0; w < results.Count; w++)
            {
                var r = results[w];
                Console.WriteLine($"load process {w + 1} ({r.Players} players, {r.Tables} tables): sent behind schedule, pings {r.PingLag}, bets {r.BetLag}" +
                                  (r.Overran ? "; more than a minute behind, its figures left out" : ""));
            }
            // The pattern both tests for more than zero and names the count for the message.
            if (results.Count(r => r.Overran) is > 0 and var overran)
            {
                Console.WriteLine($"{overran} of {results.Count} load processes fell more than a minute behind their schedule (too little CPU for them " +
                                  "on this machine): their pings and bets are not in the figures below");
            }
            // Sent only when every result is in, so no load process closes while another is still
            // finishing its run.
            await Task.WhenAll(workers.Select(w => w.AskAsync("close", "ok close", _phaseLimit)));

            return new RunFigures(label, processes, workers.Count, players, signedIn, connected, results.Sum(r => r.HeldAtEnd), tables,
                Merge(results.Select(r => (r.PingSamples, r.PingsSent, r.PingsMissed, r.PingsFailed, r.PingsLate))),
                Merge(results.Select(r => (r.BetSamples, r.BetsSent, r.BetsMissed, r.BetsFailed, r.BetsLate))),
                results.Sum(r => r.BetsAccepted), results.Sum(r => r.BetsRefused),
                rssFresh, rssSignedIn, rssSockets, rssLoaded, cpu, loadCpu, measured)
            {
                // Each part of the worst lag is a maximum of its own, so P50 and P99 may come from
                // different load processes. The server socket count stays null unless every server
                // reports one, so a partial sum cannot pass for the whole.
                LoadRss = loadRss,
                LoadPerSocket = loadPerSocket,
                WorstLag = new ScheduleLag(Worst(results, l => l.P50), Worst(results, l => l.P99), Worst(results, l => l.Max)),
                ServerSockets = health.All(h => h.Sockets is not null) ? health.Sum(h => h.Sockets!.Value) : null,
            };
        }
        finally
        {
            // The load processes go first and their directory after them, also when a phase has
            // thrown.
            foreach (var worker in workers)
            {
                await worker.DisposeAsync();
            }
            Leftovers.DeleteDirectory(samples);
        }
    }

    // NaN where a process had nothing of a kind to send (no seated players): not a figure, so not the worst.
    private static double Worst(List<WorkerResult> results, Func<ScheduleLag, double> figure) =>
        results.SelectMany(r => new[] { figure(r.PingLag), figure(r.BetLag) }).Where(v => !double.IsNaN(v)).DefaultIfEmpty(double.NaN).Max();

    /// <summary>
    /// A size that could not be read prints as a dash, which keeps it apart from a real zero.
    /// </summary>
    private static string Mib(long? bytes) => bytes is { } b ? Figures.Mib(b) : "-";

    private static void PrintHealth(string when, IReadOnlyList<ServerGroup.Health> health) =>
        Console.WriteLine($"health {when}: " + string.Join("; ", health.Select((h, i) =>
            $"process {i + 1} {h.Status}, {(h.Sockets is { } s ? s : "-")} sockets, {(h.Tables is { } t ? t : "-")} tables, {(h.Members is { } m ? m : "-")} members")));

    /// <summary>
    /// A process whose CPU time cannot be read adds zero, so the sum covers only those that could
    /// be read.
    /// </summary>
    private static TimeSpan LoadCpu(List<WorkerProcess> workers) =>
        workers.Aggregate(TimeSpan.Zero, (sum, w) => sum + (Figures.CpuTime(w.ProcessId) ?? TimeSpan.Zero));

    /// <summary>
    /// Runs one phase in every load process at once; prints and returns the sum of what succeeded and of the load
    /// processes' memory after it.
    /// </summary>
    private static async Task<(int Done, LoadMemory Memory)> PhaseAsync(List<WorkerProcess> workers, string phase, string what)
    {
        // Each answer is split at spaces into succeeded, failed and seconds, optionally followed
        // by two memory figures. A count that does not parse throws and ends the run.
        var answers = await Task.WhenAll(workers.Select(w => w.AskAsync(phase, $"ok {phase} ", _phaseLimit)));
        var parts = answers.Select(a => a.Split(' ')).ToArray();
        var done = parts.Sum(p => int.Parse(p[0], CultureInfo.InvariantCulture));
        var failed = parts.Sum(p => int.Parse(p[1], CultureInfo.InvariantCulture));
        // The phase runs in all load processes at once, so it lasted as long as the slowest: 3.0 s
        // and 4.5 s give 4.5 s, not 7.5 s.
        var seconds = parts.Max(p => double.Parse(p[2], CultureInfo.InvariantCulture));
        // Memory counts only when both figures are present; an answer without them adds zero to
        // each sum.
        var memory = new LoadMemory(parts.Sum(p => p.Length > 4 ? long.Parse(p[3], CultureInfo.InvariantCulture) : 0),
            parts.Sum(p => p.Length > 4 ? long.Parse(p[4], CultureInfo.InvariantCulture) : 0));
        Console.WriteLine($"{what}: {done} ({failed} failed) in {seconds:0.0} s");
        return (done, memory);
    }

    /// <summary>
    /// Joins the raw samples instead of each process's own percentiles, because percentiles of
    /// separate groups cannot be combined into that of the whole.
    /// </summary>
    private static OpenLoop.Result Merge(IEnumerable<(string File, int Sent, int Missed, int Failed, int Late)> parts)
    {
        var samples = new List<double>();
        int sent = 0, missed = 0, failed = 0, late = 0;
        foreach (var part in parts)
        {
            var bytes = File.ReadAllBytes(part.File);
            // The file is a plain run of 4-byte floats in the machine's byte order. Bytes left
            // over at the end are ignored: a 10-byte file gives two samples.
            for (var at = 0; at + 4 <= bytes.Length; at += 4)
            {
                samples.Add(BitConverter.ToSingle(bytes, at));
            }
            sent += part.Sent;
            missed += part.Missed;
            failed += part.Failed;
            late += part.Late;
        }
        // Each file adds its samples as one block, so the joined list has to be put in ascending
        // order here, once.
        samples.Sort();
        return new OpenLoop.Result(samples, sent, missed, failed, late);
    }
}
