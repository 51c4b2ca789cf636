namespace Roulette.Server.Limits;

/// <summary>
/// A player's loss limit on a day: the limit in force (null for none), a change waiting for
/// <paramref name="PendingFrom"/> (a UTC date; <paramref name="PendingLimit"/> null there lifts the limit), and
/// the day's settled results (negative for a loss).
/// </summary>
public sealed record LossLimitStatus(long? Limit, bool HasPending, long? PendingLimit, DateOnly? PendingFrom, long DayResults)
{
    /// <summary>The day's net loss so far, 0 on a day in profit.</summary>
    public long DayLoss => Math.Max(0, -DayResults);
}
