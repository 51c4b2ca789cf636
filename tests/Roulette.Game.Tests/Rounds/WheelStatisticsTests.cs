/*
 * Tests the figures behind the statistics panel: the band of counts a fair wheel would produce,
 * the hot and cold marks, the group totals and the house edge of each bet. WheelStatistics.Of
 * takes numbers oldest first and a window size, counts the newest ones and marks a count that lies
 * outside its band. Numbers run from 0 to 37, where 37 is the double zero.
 */
using Roulette.Game;
using Roulette.Protocol.Table;
using Pockets = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game.Tests.Rounds;

public class WheelStatisticsTests
{
    // Bands computed by hand from the binomial distribution in exact fractions: the least k with
    // P(X <= k) >= 2.5 % and the least k with P(X <= k) >= 97.5 %.
    [Theory]
    [InlineData(100, 1, 2.632, 0, 6)]
    [InlineData(500, 1, 13.158, 7, 21)]
    [InlineData(100, 2, 5.263, 1, 10)]
    [InlineData(100, 12, 31.579, 23, 41)]
    [InlineData(500, 12, 157.895, 138, 178)]
    [InlineData(100, 18, 47.368, 38, 57)]
    [InlineData(500, 18, 236.842, 215, 259)]
    [InlineData(10, 1, 0.263, 0, 2)]
    [InlineData(0, 18, 0, 0, 0)]
    public void The_band_is_the_central_95_percent_of_the_binomial(int trials, int covered, double expected, int low, int high)
    {
        // The divisor is a double because int division would give 0. For 10 trials on one number,
        // P(X <= 0) is about 0.766 and P(X <= 1) about 0.973, still under 97.5 %, so the high edge
        // is 2.
        var band = BinomialBand.Of(trials, covered / 38.0);

        Assert.Equal(expected, band.Expected, 3);
        Assert.Equal((low, high), (band.Low, band.High));
    }

    [Fact]
    public void Only_numbers_outside_the_band_are_hot_or_cold()
    {
        // 100 rounds: 17 seven times (band 0-6: hot), 0 never (band's low edge is 0: not cold), the others spread.
        var numbers = Enumerable.Repeat(17, 7).Concat(Enumerable.Range(0, 93).Select(i => 1 + i % 36).Select(n => n == 17 ? 18 : n)).ToList();

        // The edges belong to the band: 18 also takes the places of the replaced 17s and comes to
        // six, exactly the upper edge, yet only 17 is hot.
        var stats = WheelStatistics.Of(numbers, 100);

        Assert.Equal(100, stats.Rounds);
        Assert.Equal(["17"], stats.Hot.Select(n => n.Label));
        Assert.Empty(stats.Cold);
        Assert.Equal(7, stats.Numbers[17].Count);
        Assert.Equal(0, stats.Numbers[0].Count);
    }

    [Fact]
    public void Five_hundred_rounds_without_a_red_make_red_cold_and_black_hot()
    {
        var blacks = Enumerable.Range(1, 36).Where(Pockets.IsBlack).ToArray();
        var numbers = Enumerable.Range(0, 600).Select(i => blacks[i % blacks.Length]).ToList();

        var stats = WheelStatistics.Of(numbers, 500);

        Assert.Equal(500, stats.Rounds);
        Assert.Equal(("Red", 0, "cold"), (stats.Colors[0].Label, stats.Colors[0].Count, stats.Colors[0].Mark));
        Assert.Equal(("Black", 500, "hot"), (stats.Colors[1].Label, stats.Colors[1].Count, stats.Colors[1].Mark));
        Assert.Equal("cold", stats.Colors[2].Mark); // no green in 500 rounds is far below a fair wheel's band
        // A single number's band over 500 rounds is 7-21, so a count of 0 is cold here, although
        // it is not over 100 rounds.
        Assert.Contains(stats.Numbers, n => n.Label == "00" && n.Mark == "cold");
    }

    [Fact]
    public void Outside_bets_leave_out_zero_and_double_zero_and_the_window_takes_the_newest()
    {
        // Oldest first: 1,000 zeros, then 0, 00, 1, 2, 3, 13, 36: a window of 7 sees only the last seven.
        var numbers = Enumerable.Repeat(0, 1000).Concat([0, 37, 1, 2, 3, 13, 36]).ToList();

        var stats = WheelStatistics.Of(numbers, 7);

        Assert.Equal(7, stats.Rounds);
        Assert.Equal([3, 2], stats.Parities.Select(p => p.Count)); // odd 1, 3, 13; even 2, 36
        Assert.Equal([3, 1, 1], stats.Dozens.Select(d => d.Count));
        Assert.Equal([2, 1, 2], stats.Columns.Select(c => c.Count)); // 1, 13 | 2 | 3, 36
        Assert.Equal(["1-12", "13-24", "25-36"], stats.Dozens.Select(d => d.Label));
        // The zeros are missing from the parities, dozens and columns, which add up to 5, but
        // count as green and as rounds: 5 + 2 = 7.
        Assert.Equal(2, stats.Colors[2].Count);
    }

    [Fact]
    public void Values_that_are_not_wheel_numbers_are_not_counted()
    {
        // Only the 5 is a pocket; -1 and 38 lie just outside the range 0 to 37.
        Assert.Equal(1, WheelStatistics.Of([-1, 38, 5, -1], 100).Rounds);
    }

    /// <summary>
    /// A straight bet pays 35 to 1, so it returns 36/38 on average and the house keeps 2/38 = 5.263
    /// %. Five numbers at 6 to 1 return 5 x 7 / 38 = 35/38, which leaves 3/38 = 7.895 %.
    /// </summary>
    [Theory]
    [InlineData(BetKind.Straight, "5.263 %")]
    [InlineData(BetKind.Split, "5.263 %")]
    [InlineData(BetKind.Street, "5.263 %")]
    [InlineData(BetKind.Corner, "5.263 %")]
    [InlineData(BetKind.FiveNumbers, "7.895 %")]
    [InlineData(BetKind.SixLine, "5.263 %")]
    [InlineData(BetKind.Column, "5.263 %")]
    [InlineData(BetKind.Dozen, "5.263 %")]
    [InlineData(BetKind.Red, "5.263 %")]
    [InlineData(BetKind.High, "5.263 %")]
    public void The_house_edge_follows_from_what_a_bet_covers_and_pays(BetKind kind, string text)
    {
        Assert.Equal(text, HouseEdge.Text(kind));
    }

    [Fact]
    public void The_five_number_bet_is_ranked_the_worst()
    {
        // The ranking puts the worst bet last, hence the index from the end.
        Assert.Equal(BetKind.FiveNumbers, HouseEdge.Ranked[^1]);
        Assert.Equal(BetKinds.All.Count, HouseEdge.Ranked.Count);
    }
}
