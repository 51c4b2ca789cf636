using System.Runtime;

namespace Roulette.Server.Hosting;

/// <summary>
/// When <see cref="QuietTrim"/> counts the process as quiet, and what it does then. Tests replace the gauge and
/// the trim; the server keeps the defaults.
/// </summary>
internal sealed class QuietTrimOptions
{
    /// <summary>How long no connection may open, with little allocated, before the trim runs.</summary>
    public TimeSpan QuietPeriod { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Allocation above this rate counts as load. Thousands of idle sockets answering keep-alive pings allocate
    /// some tens of KiB a second; a few tables betting allocate several MiB.
    /// </summary>
    public long BusyBytesPerSecond { get; init; } = 1024 * 1024;

    /// <summary>Bytes allocated by the process so far (only the growth between two readings is used).</summary>
    public Func<long> Allocated { get; init; } = () => GC.GetTotalAllocatedBytes(precise: false);

    /// <summary>Runs once a burst is over.</summary>
    public Action Trim { get; init; } = CollectAndDecommit;

    /// <summary>
    /// One blocking full collection that compacts (the large-object heap too) and gives every free region it can
    /// back to the system: the aggressive mode is the one that decommits rather than keeping the space for the
    /// next allocations.
    /// </summary>
    public static void CollectAndDecommit()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
