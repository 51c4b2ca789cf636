using Roulette.Server.Data;

namespace Roulette.Server.Limits;

/// <summary>The players' daily loss limits: read and set by the player, consulted by the table before each bet.</summary>
public sealed class LossLimits(ILossLimitStore store)
{
    public async Task<LossLimitStatus> GetAsync(string userId, DateTimeOffset now)
    {
        var day = DailyLossLimit.DayOf(now);
        return Status(DailyLossLimit.AsOf(await store.ReadAsync(userId), day), await DayResultsAsync(userId, day));
    }

    /// <summary>Sets the limit (null: none); a looser one waits for the next day. Out of range: <see cref="ArgumentOutOfRangeException"/>.</summary>
    public async Task<LossLimitStatus> SetAsync(string userId, long? limit, DateTimeOffset now)
    {
        var day = DailyLossLimit.DayOf(now);
        var stored = await store.ChangeAsync(userId, s => DailyLossLimit.Change(s, limit, day));
        return Status(stored, await DayResultsAsync(userId, day));
    }

    /// <summary>How many more coins the player may stake with <paramref name="openStakes"/> on the table; null without a limit.</summary>
    public async Task<long?> AllowanceAsync(string userId, long openStakes, DateTimeOffset now)
    {
        var day = DailyLossLimit.DayOf(now);
        var limit = DailyLossLimit.AsOf(await store.ReadAsync(userId), day).Limit;
        if (limit is null)
            return null;
        return DailyLossLimit.Allowance(limit, await DayResultsAsync(userId, day), openStakes);
    }

    private Task<long> DayResultsAsync(string userId, long day)
        => store.RoundResultsAsync(userId, day * DailyLossLimit.SecondsPerDay, (day + 1) * DailyLossLimit.SecondsPerDay);

    private static LossLimitStatus Status(StoredLossLimit stored, long dayResults) => new(
        stored.Limit,
        stored.PendingDay is not null,
        stored.PendingLimit,
        stored.PendingDay is { } d ? DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(d * DailyLossLimit.SecondsPerDay).UtcDateTime) : null,
        dayResults);
}
