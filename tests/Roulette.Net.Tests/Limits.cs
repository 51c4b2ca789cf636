namespace Roulette.Net.Tests;

/// <summary>Wall-clock limits for awaits in tests, so a hang fails instead of freezing the run.</summary>
internal static class Limits
{
    public static readonly TimeSpan Call = TimeSpan.FromSeconds(20);

    public static Task<T> Within<T>(this Task<T> task) => task.WaitAsync(Call);

    public static Task Within(this Task task) => task.WaitAsync(Call);
}
