namespace Roulette.Bench.Cluster;

/// <summary>The moments every process of a run shares: Unix milliseconds of the machine's clock.</summary>
internal static class WallClock
{
    public static long NowUnixMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static async Task UntilAsync(long unixMs)
    {
        var wait = unixMs - NowUnixMs;
        if (wait > 0)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(wait));
        }
    }
}
