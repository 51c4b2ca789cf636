namespace Roulette.Bench.Cluster;

/// <summary>
/// Stops the whole run when the machine runs low on memory: a full run holds many gigabytes in a dozen processes
/// on a machine shared with others, and running out would let the kernel kill whatever it picks.
/// </summary>
internal static class MemoryGuard
{
    private const long FloorBytes = 1536L * 1024 * 1024;

    /// <summary>What the run's processes hold right now, for the message when the guard stops it.</summary>
    public static Func<string>? Describe { get; set; }

    public static void Start()
    {
        var thread = new Thread(() =>
        {
            while (true)
            {
                if (AvailableBytes() is { } available && available < FloorBytes)
                {
                    Console.WriteLine($"stopped: the machine has only {available / 1048576} MiB of memory left; ending every process of this run" +
                                      (Describe?.Invoke() is { } held ? $" ({held})" : ""));
                    Leftovers.UndoAll();
                    Environment.Exit(3);
                }
                Thread.Sleep(500);
            }
        }) { IsBackground = true, Name = "memory guard" };
        thread.Start();
    }

    /// <summary>MemAvailable from /proc/meminfo; null where it cannot be read.</summary>
    public static long? AvailableBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (line.StartsWith("MemAvailable:", StringComparison.Ordinal))
                {
                    return long.Parse(line["MemAvailable:".Length..].Trim().Split(' ')[0]) * 1024;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return null;
    }
}
