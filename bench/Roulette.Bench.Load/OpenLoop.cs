using System.Diagnostics;

namespace Roulette.Bench.Load;

/// <summary>
/// An open-loop schedule: client i sends request k when it is due (start + i's offset + k periods), whether or
/// not its earlier requests were answered. Latency runs from when a request was due, so a stall delays every
/// request that fell due during it; an answer that does not come within the time-out (or a request that
/// failed) counts as a miss, at the time-out, in the percentiles.
/// </summary>
internal static class OpenLoop
{
    public sealed record Result(List<double> Samples, int Sent, int Missed, int Failed, int Late)
    {
        /// <summary>How late each request was sent after it fell due, in ms, sorted: the client side's own delay, not the server's.</summary>
        public List<double> Lags { get; init; } = [];

        public string Describe(TimeSpan timeout) =>
            $"p50 {Figures.Percentile(Samples, 50):0.000} ms, p99 {Figures.Percentile(Samples, 99):0.000} ms, " +
            $"p99.9 {Figures.Percentile(Samples, 99.9):0.000} ms, max {(Samples.Count > 0 ? Samples[^1] : double.NaN):0.000} ms " +
            $"({Sent} sent, {Missed} unanswered within {timeout.TotalMilliseconds:0} ms and {Failed} failed, both counted at the time-out; " +
            $"{Late} sent more than 10 ms after they were due)";
    }

    /// <summary>Runs the schedule for <paramref name="duration"/> over the clients that <paramref name="request"/> serves.</summary>
    public static async Task<Result> RunAsync(int clients, Func<int, Task> request, TimeSpan period, TimeSpan duration, TimeSpan timeout)
    {
        var timeoutMs = timeout.TotalMilliseconds;
        var perClient = (int)Math.Ceiling(duration / period) + 1;
        var samples = new double[clients][];
        var lags = new double[clients][];
        int sent = 0, missed = 0, failed = 0, late = 0;
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        var periodTicks = (long)(period.TotalSeconds * Stopwatch.Frequency);

        async Task OneAsync(int client, long due, double[] into, int slot)
        {
            try
            {
                await request(client).WaitAsync(timeout);
                into[slot] = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
            }
            catch (TimeoutException)
            {
                Interlocked.Increment(ref missed);
                into[slot] = timeoutMs;
            }
            catch (Exception)
            {
                Interlocked.Increment(ref failed);
                into[slot] = timeoutMs;
            }
        }

        async Task ClientAsync(int client)
        {
            var mine = samples[client] = new double[perClient];
            var myLags = lags[client] = new double[perClient];
            Array.Fill(mine, double.NaN);
            Array.Fill(myLags, double.NaN);
            var pending = new List<Task>(perClient);
            var offset = periodTicks * client / clients;
            for (var k = 0; k < perClient; k++)
            {
                var due = start + offset + k * periodTicks;
                if (due >= end)
                {
                    break;
                }
                var wait = due - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    await Task.Delay(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
                }
                var lag = Stopwatch.GetElapsedTime(due);
                myLags[k] = lag.TotalMilliseconds;
                if (lag > TimeSpan.FromMilliseconds(10))
                {
                    Interlocked.Increment(ref late);
                }
                Interlocked.Increment(ref sent);
                pending.Add(OneAsync(client, due, mine, k));
            }
            await Task.WhenAll(pending);
        }

        var all = Enumerable.Range(0, clients).Select(c => Task.Run(() => ClientAsync(c))).ToArray();
        // Every request ends at its time-out at the latest; the extra minute only guards against a schedule bug.
        await Task.WhenAll(all).WaitAsync(duration + timeout + TimeSpan.FromMinutes(1));
        var list = new List<double>(sent);
        foreach (var mine in samples)
        {
            list.AddRange(mine.Where(s => !double.IsNaN(s)));
        }
        list.Sort();
        var lagList = new List<double>(sent);
        foreach (var mine in lags)
        {
            lagList.AddRange(mine.Where(s => !double.IsNaN(s)));
        }
        lagList.Sort();
        return new Result(list, sent, missed, failed, late) { Lags = lagList };
    }
}
