/*
 * Summarises a list of timings as one console row of median, 90th percentile and maximum.
 */
namespace Roulette.Bench.Seat;

internal static class Figures
{
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        // Nearest rank: p 90 of five values gives ceil(4.5) - 1 = 4, the largest.
        var index = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    public static void Line(string what, IReadOnlyList<double> ms) =>
        Console.WriteLine($"  {what,-32} {Percentile(ms, 50),8:0.0}  {Percentile(ms, 90),8:0.0}  {ms.Max(),8:0.0}");
}
