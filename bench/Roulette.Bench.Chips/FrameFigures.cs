/*
 * Reduces one run's frame times and allocated bytes to per-frame figures and formats them in
 * aligned columns.
 */
namespace Roulette.Bench.Chips;

/// <summary>What one measured run of frames cost.</summary>
internal sealed record FrameFigures(double MeanMs, double P99Ms, double BytesPerFrame)
{
    public static FrameFigures From(IReadOnlyList<double> ms, long bytes)
    {
        var sorted = ms.Order().ToArray();
        // Nearest rank: 3000 frames give index 2969 of the sorted times. At least one frame is
        // needed, as an empty list throws here.
        var p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new FrameFigures(ms.Average(), p99, (double)bytes / ms.Count);
    }

    public string Line(string what) => $"{what,-32} mean {MeanMs,7:0.000} ms   p99 {P99Ms,7:0.000} ms   {BytesPerFrame,9:0} bytes allocated per frame";
}
