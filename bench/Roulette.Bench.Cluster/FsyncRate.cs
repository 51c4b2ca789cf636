using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Roulette.Bench.Cluster;

/// <summary>
/// This machine's raw fsync rate: one writer overwriting 8 KiB (one WAL page) of a file in the given directory and
/// flushing it with fdatasync (PostgreSQL's default WAL sync on Linux), back to back. A database that commits one
/// transaction per flush can do no more commits per second than this; grouped commits share one flush.
/// </summary>
internal static class FsyncRate
{
    [DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    private static extern int FDataSync(SafeFileHandle handle);

    /// <summary>Flushes per second over <paramref name="duration"/>, and each flush's time in milliseconds (sorted).</summary>
    public static (double PerSecond, List<double> Samples) Measure(string directory, TimeSpan duration)
    {
        var path = Path.Combine(directory, "bench-fsync-" + Guid.NewGuid().ToString("N"));
        var page = new byte[8192];
        Random.Shared.NextBytes(page);
        var samples = new List<double>();
        try
        {
            using var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, FileOptions.None, preallocationSize: 16 * page.Length);
            // Allocated and flushed once first, so the loop changes no file size (as a recycled WAL segment).
            for (var i = 0; i < 16; i++)
            {
                RandomAccess.Write(handle, page, i * page.Length);
            }
            FlushOrThrow(handle);
            var watch = Stopwatch.StartNew();
            var offset = 0L;
            while (watch.Elapsed < duration)
            {
                var start = Stopwatch.GetTimestamp();
                RandomAccess.Write(handle, page, offset);
                FlushOrThrow(handle);
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                offset = (offset + page.Length) % (16 * page.Length);
            }
            samples.Sort();
            return (samples.Count / watch.Elapsed.TotalSeconds, samples);
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static void FlushOrThrow(SafeFileHandle handle)
    {
        if (FDataSync(handle) != 0)
        {
            throw new IOException($"fdatasync failed ({Marshal.GetLastPInvokeError()}).");
        }
    }
}
