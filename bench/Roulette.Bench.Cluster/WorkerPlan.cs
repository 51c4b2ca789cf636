using Roulette.Bench.Load;

namespace Roulette.Bench.Cluster;

/// <summary>What one load process does: its slice of the players, the servers and the schedule. Written as JSON for the child.</summary>
internal sealed record WorkerPlan(
    string[] Servers,
    string Key,
    string RunId,
    int Players,
    int Seated,
    int From,
    int To,
    int Parallel,
    int? Sources,
    int PingPeriodMs,
    int BetPeriodMs,
    int TimeoutMs,
    double RoundSeconds,
    string SampleDirectory)
{
    public PlayerLayout Layout => new(Players, Seated, Servers.Length);
}

/// <summary>What a load process reports at the end of its run (one JSON line).</summary>
internal sealed record WorkerResult(
    int Players,
    int Connected,
    int HeldAtEnd,
    int Tables,
    int PingsSent,
    int PingsMissed,
    int PingsFailed,
    int PingsLate,
    int BetsSent,
    int BetsMissed,
    int BetsFailed,
    int BetsLate,
    int BetsAccepted,
    int BetsRefused,
    string PingSamples,
    string BetSamples,
    bool Overran,
    ScheduleLag PingLag,
    ScheduleLag BetLag);

/// <summary>How late a load process sent its requests after they fell due (ms): its own delay, apart from the server's.</summary>
internal sealed record ScheduleLag(double P50, double P99, double Max)
{
    public static ScheduleLag Of(List<double> sorted) =>
        new(Figures.Percentile(sorted, 50), Figures.Percentile(sorted, 99), sorted.Count > 0 ? sorted[^1] : double.NaN);

    public override string ToString() => $"p50 {P50:0.0} / p99 {P99:0.0} / max {Max:0.0} ms";
}
