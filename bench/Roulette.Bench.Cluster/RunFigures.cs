using Roulette.Bench.Load;

namespace Roulette.Bench.Cluster;

/// <summary>The figures of one run (the cluster, or the one process beside it), and the side-by-side report of both.</summary>
internal sealed record RunFigures(
    string Label,
    int Processes,
    int LoadProcesses,
    int Players,
    int SignedIn,
    int Connected,
    int HeldAtEnd,
    int Tables,
    OpenLoop.Result Pings,
    OpenLoop.Result Bets,
    int BetsAccepted,
    int BetsRefused,
    long? RssFresh,
    long? RssSignedIn,
    long? RssSockets,
    long? RssLoaded,
    TimeSpan ServerCpu,
    TimeSpan LoadCpu,
    double MeasuredSeconds)
{
    public double? RssPerIdleSocketKib => RssSockets is { } s && RssSignedIn is { } b && Connected > 0 ? (s - b) / 1024.0 / Connected : null;

    public double? RssPerPlayerLoadedKib => RssLoaded is { } l && RssFresh is { } f && Connected > 0 ? (l - f) / 1024.0 / Connected : null;

    public double? CpuPerTableSecondUs => Tables > 0 ? ServerCpu.TotalMilliseconds * 1000 / (Tables * MeasuredSeconds) : null;

    /// <summary>Cores one server process kept busy on average while measured.</summary>
    public double CoresPerProcess => ServerCpu.TotalSeconds / MeasuredSeconds / Processes;

    /// <summary>Cores one load process kept busy: a load process near its share of the machine sends late, and its figures say so.</summary>
    public double CoresPerLoadProcess => LoadCpu.TotalSeconds / MeasuredSeconds / LoadProcesses;

    /// <summary>Sockets the server processes report holding at the end (GET /v1/health); null where they do not say.</summary>
    public int? ServerSockets { get; init; }

    /// <summary>The load processes' resident memory at the end of the load, all together.</summary>
    public long LoadRss { get; init; }

    /// <summary>The worst load process's delay in sending its pings and bets after they fell due.</summary>
    public ScheduleLag? WorstLag { get; init; }

    /// <summary>What one connected player costs a load process, resident and managed, idle after its connect.</summary>
    public LoadMemory LoadPerSocket { get; init; }

    /// <summary>The machine's one-minute load average when the run ended: other work on a shared machine shows here.</summary>
    public double LoadAverage { get; init; } = ReadLoadAverage();

    public static double ReadLoadAverage()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return double.NaN;
        }
    }

    public static void Print(RunFigures cluster, RunFigures? single, TimeSpan timeout)
    {
        Console.WriteLine();
        Console.WriteLine($"{"",-38}{Head(cluster),-26}{(single is null ? "" : Head(single)),-26}{(single is null ? "" : "cluster / one"),-14}goal");
        Row("players asked", cluster, single, r => r.Players.ToString(), null, "");
        Row("signed in", cluster, single, r => r.SignedIn.ToString(), null, "");
        Row("sockets opened", cluster, single, r => r.Connected.ToString(), null, "");
        Row("sockets held at the end", cluster, single, r => $"{r.HeldAtEnd} of {r.Players}", null, "every socket");
        Row("  the servers' count (/v1/health)", cluster, single, r => r.ServerSockets?.ToString() ?? "-", null, "");
        Row("tables betting (4 players each)", cluster, single, r => r.Tables.ToString(), null, "");
        Row("ping p50 / p99, ms", cluster, single, r => $"{P(r.Pings, 50):0.00} / {P(r.Pings, 99):0.00}", r => P(r.Pings, 99), "");
        Row("bet-to-answer p50 / p99, ms", cluster, single, r => $"{P(r.Bets, 50):0.00} / {P(r.Bets, 99):0.00}", r => P(r.Bets, 99), "p99 <= 20 ms");
        Row("RSS per idle socket, KiB", cluster, single, r => Text(r.RssPerIdleSocketKib), r => r.RssPerIdleSocketKib, "<= 12 KiB");
        Row("RSS per player under load, KiB", cluster, single, r => Text(r.RssPerPlayerLoadedKib), r => r.RssPerPlayerLoadedKib, "");
        Row("load behind schedule p99 / max, ms", cluster, single, r => r.WorstLag is { } l ? $"{l.P99:0.0} / {l.Max:0.0}" : "-", null,
            "the worst load process");
        Row("load side per idle socket, KiB", cluster, single, r => $"{r.LoadPerSocket.Resident / 1024.0:0.0} ({r.LoadPerSocket.Managed / 1024.0:0.0} managed)",
            r => r.LoadPerSocket.Resident, "");
        Row("server CPU per table-second, µs", cluster, single, r => Text(r.CpuPerTableSecondUs), r => r.CpuPerTableSecondUs, "");
        Row("cores busy per server process", cluster, single, r => $"{r.CoresPerProcess:0.00}", r => r.CoresPerProcess, "");
        Row("cores busy per load process", cluster, single, r => $"{r.CoresPerLoadProcess:0.00}", r => r.CoresPerLoadProcess, "");
        Row("load average (1 min) at the end", cluster, single, r => $"{r.LoadAverage:0.0}", null, $"{Environment.ProcessorCount} cores");
        Console.WriteLine();
        foreach (var run in single is null ? [cluster] : new[] { cluster, single })
        {
            Console.WriteLine($"{run.Label}:");
            Console.WriteLine($"  pings: {run.Pings.Describe(timeout)}");
            Console.WriteLine($"  bets:  {run.Bets.Describe(timeout)}; answers: {run.BetsAccepted} accepted (425262), {run.BetsRefused} refused (415161, mostly betting closed)");
            Console.WriteLine($"  server RSS, all processes: {Mib(run.RssFresh)} fresh, {Mib(run.RssSignedIn)} signed in, {Mib(run.RssSockets)} with idle sockets, {Mib(run.RssLoaded)} at the end of the load; " +
                              $"the load processes: {Figures.Mib(run.LoadRss)}");
        }
    }

    private static string Head(RunFigures run) => $"{run.Label} ({run.Processes}+{run.LoadProcesses})";

    private static void Row(string name, RunFigures cluster, RunFigures? single, Func<RunFigures, string> text, Func<RunFigures, double?>? ratio, string goal)
    {
        var r = single is not null && ratio?.Invoke(cluster) is { } a && ratio(single) is { } b && b != 0 ? $"{a / b:0.00}x" : "";
        Console.WriteLine($"{name,-38}{text(cluster),-26}{(single is null ? "" : text(single)),-26}{r,-14}{goal}");
    }

    private static double P(OpenLoop.Result result, double p) => Figures.Percentile(result.Samples, p);

    private static string Text(double? value) => value is { } v ? $"{v:0.0}" : "-";

    private static string Mib(long? bytes) => bytes is { } b ? Figures.Mib(b) : "-";
}
