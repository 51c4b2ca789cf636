/*
 * Runs a frame callback repeatedly on the calling thread and turns the CPU, wall and allocation
 * readings into per-frame averages, plus a 99th-percentile CPU figure.
 */
namespace Roulette.Bench.Render;

/// <summary>Per-frame figures of a run: main-thread CPU (mean, p99), wall time and bytes allocated per frame.</summary>
internal sealed record FrameFigures(int Frames, double CpuMeanMs, double CpuP99Ms, double WallMeanMs, double BytesPerFrame)
{
    public static FrameFigures Measure(int frames, Action frame)
    {
        var cpu = new double[frames];
        var wallStart = System.Diagnostics.Stopwatch.GetTimestamp();
        // Read after the sample array is allocated, so that array is not counted as the frames'
        // allocation.
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var before = ThreadCpu.Milliseconds();
            frame();
            cpu[i] = ThreadCpu.Milliseconds() - before;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        var wall = System.Diagnostics.Stopwatch.GetElapsedTime(wallStart).TotalMilliseconds;
        Array.Sort(cpu);
        // The sorted index picks the p99: 600 frames give index 594, leaving the five slowest
        // above it. At least one frame is needed, because Average throws on an empty array.
        return new FrameFigures(frames, cpu.Average(), cpu[Math.Min(frames - 1, (int)(frames * 0.99))], wall / frames, (double)bytes / frames);
    }

    public string Line(string name) =>
        $"{name,-16} main-thread CPU per frame mean {CpuMeanMs:0.000} ms, p99 {CpuP99Ms:0.000} ms; wall {WallMeanMs:0.000} ms per frame " +
        $"({1000 / WallMeanMs:0} frames/s); allocated {BytesPerFrame:0} bytes per frame";
}
