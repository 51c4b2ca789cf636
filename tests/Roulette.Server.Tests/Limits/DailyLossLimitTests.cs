/*
 * Pins the rules of the daily loss limit as pure calculations, with no server, database or clock.
 * Change turns a stored state, a request and a day number into a new state, and AsOf tells which
 * limit that state puts in force on a given day. Allowance and DayOf are checked on their own, for
 * the amount still open to bet and for the day a time belongs to.
 */
using Roulette.Server.Data;
using Roulette.Server.Limits;

namespace Roulette.Server.Tests.Limits;

public sealed class DailyLossLimitTests
{
    private const long Today = 20_000;

    /// <summary>
    /// Null means no limit. The pending day is the first on which the pending limit holds: 800
    /// pending for Today already replaces 500, so asking for 700 is a lowering and holds at once.
    /// </summary>
    public static TheoryData<string, long?, long?, long?, long?, long?, long?> Changes => new()
    {
        // case, limit now, pending limit, pending day, requested, limit in force after, limit in force tomorrow
        { "first limit holds at once", null, null, null, 500, 500, 500 },
        { "lowering holds at once", 500, null, null, 200, 200, 200 },
        { "the same limit again changes nothing", 500, null, null, 500, 500, 500 },
        { "raising waits for tomorrow", 500, null, null, 800, 500, 800 },
        { "lifting the limit waits for tomorrow", 500, null, null, null, 500, null },
        { "lowering drops a waiting raise", 500, 800, Today + 1, 300, 300, 300 },
        { "a raise that has come is in force and can be lowered", 500, 800, Today, 700, 700, 700 },
        { "a second raise on the same day still waits", 500, 800, Today + 1, 900, 500, 900 },
        { "no limit asked for none stays none", null, null, null, null, null, null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_tighter_limit_holds_at_once_and_a_looser_one_from_the_next_day(
        string @case, long? limit, long? pendingLimit, long? pendingDay, long? requested, long? inForce, long? tomorrow)
    {
        // Both checks read the new state through AsOf, so they fix its effect on each day and not
        // how it is stored.
        var changed = DailyLossLimit.Change(new StoredLossLimit(limit, pendingLimit, pendingDay), requested, Today);

        Assert.True(inForce == DailyLossLimit.AsOf(changed, Today).Limit, @case + ": today");
        Assert.True(tomorrow == DailyLossLimit.AsOf(changed, Today + 1).Limit, @case + ": tomorrow");
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    [InlineData(DailyLossLimit.MaxLimit + 1)]
    public void A_limit_outside_its_range_is_refused(long requested)
        => Assert.Throws<ArgumentOutOfRangeException>(() => DailyLossLimit.Change(StoredLossLimit.None, requested, Today));

    /// <summary>
    /// Allowance is limit plus results minus open stakes, never below zero: 100 + 250 - 50 = 300,
    /// while 100 - 150 gives 0.
    /// </summary>
    [Theory]
    // limit, day's results, stakes on the table, allowance
    [InlineData(100L, 0L, 0L, 100L)]
    [InlineData(100L, 0L, 95L, 5L)]
    [InlineData(100L, 0L, 100L, 0L)]
    [InlineData(100L, -60L, 0L, 40L)]
    [InlineData(100L, -150L, 0L, 0L)]
    [InlineData(100L, 250L, 50L, 300L)]
    public void The_allowance_counts_the_day_and_the_open_stakes_as_lost(long limit, long dayResults, long openStakes, long allowance)
        => Assert.Equal(allowance, DailyLossLimit.Allowance(limit, dayResults, openStakes));

    /// <summary>
    /// Days count from 1970-01-01 and round down, so the second before it is day -1, not 0.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24T00:00:00Z", 20811L)]
    [InlineData("2026-12-23T23:59:59Z", 20810L)]
    [InlineData("1969-12-31T23:59:59Z", -1L)]
    public void Days_are_utc_days(string time, long day)
        => Assert.Equal(day, DailyLossLimit.DayOf(DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture)));
}
