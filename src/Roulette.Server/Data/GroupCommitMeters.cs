using System.Diagnostics.Metrics;

namespace Roulette.Server.Data;

/// <summary>
/// What the SQLite writer does, for <c>dotnet-counters</c> (meter "Roulette.Server.Data"): writes and groups
/// committed, the time the one writer was busy (ms a second: 1,000 is a writer that never rests) and how long
/// each write waited from its call to its commit.
/// </summary>
internal static class GroupCommitMeters
{
    private static readonly Meter _meter = new("Roulette.Server.Data");

    public static readonly Counter<long> Writes = _meter.CreateCounter<long>("roulette.group_commit.writes", "{write}");

    public static readonly Counter<long> Groups = _meter.CreateCounter<long>("roulette.group_commit.groups", "{group}");

    public static readonly Counter<double> Busy = _meter.CreateCounter<double>("roulette.group_commit.busy", "ms");

    public static readonly Histogram<double> Wait = _meter.CreateHistogram<double>("roulette.group_commit.wait", "ms");
}
