using Roulette.Bench.Load;

namespace Roulette.Bench.Cluster;

/// <summary>
/// A load process's own memory after a full, compacting collection: its resident set and its managed heap. Read
/// after the sign-ins and again after the connects, the difference per socket is what one connected player costs
/// the load side, so a load process's footprint is a figure of its own rather than a guess from the machine's.
/// </summary>
internal readonly record struct LoadMemory(long Resident, long Managed)
{
    public static LoadMemory Now()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return new LoadMemory(Figures.ResidentBytes(Environment.ProcessId) ?? 0, GC.GetTotalMemory(forceFullCollection: false));
    }

    /// <summary>What each of <paramref name="sockets"/> added between two readings summed over the load processes.</summary>
    public static LoadMemory PerSocket(LoadMemory before, LoadMemory after, int sockets) => sockets > 0
        ? new LoadMemory((after.Resident - before.Resident) / sockets, (after.Managed - before.Managed) / sockets)
        : default;

    public override string ToString() => $"{Resident} {Managed}";
}
