using System.Diagnostics;
using System.Runtime.CompilerServices;
using Orleans.Statistics;

namespace Roulette.Server.Hosting;

/// <summary>
/// The silo's CPU and memory figures (read by its load publisher and placement), worked out when they are
/// asked for. The silo's own provider subscribes to the runtime's event counters for its CPU figure, which
/// keeps a poller thread waking every second for the life of the process, idle or not. Here the CPU share is
/// the process's processor time over the wall time since the previous reading, and memory comes from the
/// collector's last figures, as the silo's provider takes them.
/// </summary>
internal sealed class OnDemandEnvironmentStatistics : IEnvironmentStatisticsProvider
{
    private readonly Lock _lock = new();
    private long _lastAt = Stopwatch.GetTimestamp();
    private TimeSpan _lastCpu = Environment.CpuUsage.TotalTime;
    private float _lastShare;

    public EnvironmentStatistics GetEnvironmentStatistics()
    {
        var cpu = CpuShare();
        var memory = GC.GetGCMemoryInfo();
        var used = GC.GetTotalMemory(forceFullCollection: false);
        var maximum = memory.TotalAvailableMemoryBytes;
        var available = Math.Max(0, maximum - memory.MemoryLoadBytes);
        return Create(cpu, cpu, used, used, available, available, maximum);
    }

    /// <summary>Percent of all cores since the previous reading; a reading less than 100 ms after the last repeats it.</summary>
    private float CpuShare()
    {
        lock (_lock)
        {
            var now = Stopwatch.GetTimestamp();
            var wall = Stopwatch.GetElapsedTime(_lastAt, now);
            if (wall < TimeSpan.FromMilliseconds(100))
            {
                return _lastShare;
            }
            var cpu = Environment.CpuUsage.TotalTime;
            _lastShare = (float)Math.Clamp(100 * (cpu - _lastCpu).TotalSeconds / (wall.TotalSeconds * Environment.ProcessorCount), 0, 100);
            _lastAt = now;
            _lastCpu = cpu;
            return _lastShare;
        }
    }

    // The figures' constructor is internal to the silo; a test reads them through this provider, so a change of
    // its signature in a later release fails there rather than in production.
    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    private static extern EnvironmentStatistics Create(
        float cpuUsagePercentage, float rawCpuUsagePercentage, long memoryUsageBytes, long rawMemoryUsageBytes,
        long availableMemoryBytes, long rawAvailableMemoryBytes, long maximumAvailableMemoryBytes);
}
