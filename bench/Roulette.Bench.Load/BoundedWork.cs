namespace Roulette.Bench.Load;

/// <summary>Runs one piece of work per client with bounded parallelism and a time limit per phase.</summary>
internal static class BoundedWork
{
    public static readonly TimeSpan PhaseLimit = TimeSpan.FromMinutes(5);

    /// <summary>Runs <paramref name="work"/> for every index; returns how many failed (the first few are printed).</summary>
    public static async Task<int> ForAllAsync(int count, int parallel, Func<int, Task> work)
    {
        var failures = 0;
        var printed = 0;
        using var limit = new CancellationTokenSource(PhaseLimit);
        try
        {
            await Parallel.ForEachAsync(Enumerable.Range(0, count),
                new ParallelOptions { MaxDegreeOfParallelism = parallel, CancellationToken = limit.Token },
                async (i, _) =>
                {
                    try
                    {
                        await work(i);
                    }
                    catch (Exception e)
                    {
                        Interlocked.Increment(ref failures);
                        if (Interlocked.Increment(ref printed) <= 3)
                        {
                            Console.Error.WriteLine($"  client {i}: {e.GetType().Name}: {e.Message}");
                        }
                    }
                });
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine($"  phase stopped after {PhaseLimit.TotalMinutes} min");
        }
        return failures;
    }
}
