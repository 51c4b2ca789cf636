using Roulette.Server.Data;

namespace Roulette.Server.Limits;

/// <summary>
/// The rules of the daily loss limit, pure: a tighter limit holds at once, a looser one (or none) only from
/// the next UTC day, so a player cannot lift the limit in the heat of a losing day. The day's net loss is
/// the settled results of the day plus the stakes of the open round, as if the round were lost.
/// </summary>
public static class DailyLossLimit
{
    public const long SecondsPerDay = 86_400;

    /// <summary>The largest limit a player can set (the wire carries 32-bit coins).</summary>
    public const long MaxLimit = int.MaxValue;

    public static long DayOf(DateTimeOffset time)
    {
        var seconds = time.ToUnixTimeSeconds();
        return seconds >= 0 ? seconds / SecondsPerDay : (seconds - SecondsPerDay + 1) / SecondsPerDay;
    }

    /// <summary>The setting as it stands on <paramref name="day"/>: a raise whose day has come is in force.</summary>
    public static StoredLossLimit AsOf(StoredLossLimit stored, long day)
        => stored.PendingDay is { } pendingDay && day >= pendingDay ? new StoredLossLimit(stored.PendingLimit, null, null) : stored;

    /// <summary>The setting after the player asks for <paramref name="requested"/> (null: no limit) on <paramref name="day"/>.</summary>
    public static StoredLossLimit Change(StoredLossLimit stored, long? requested, long day)
    {
        if (requested is < 1 or > MaxLimit)
            throw new ArgumentOutOfRangeException(nameof(requested), requested, $"a loss limit is 1 to {MaxLimit} coins");
        var current = AsOf(stored, day);
        // Tighter or equal: in force now, and any raise that was waiting is dropped.
        if (requested is { } limit && (current.Limit is null || limit <= current.Limit))
            return new StoredLossLimit(limit, null, null);
        if (requested is null && current.Limit is null)
            return StoredLossLimit.None;
        return current with { PendingLimit = requested, PendingDay = day + 1 };
    }

    /// <summary>
    /// How many more coins the player may stake this round: the limit, plus the day's settled results
    /// (a day in profit may lose its profit too), less the stakes already on the table. Null without a limit.
    /// </summary>
    public static long? Allowance(long? limit, long dayResults, long openStakes)
        => limit is { } l ? Math.Max(0, l + dayResults - openStakes) : null;
}
