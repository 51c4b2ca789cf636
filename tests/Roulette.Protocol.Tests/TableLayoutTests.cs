/*
 * Checks the betting table against the American double-zero wheel, where 37 stands for 00. The
 * tests cover three linked views: the spots with their positions and numbers, the rules that judge
 * a set of numbers for a kind of bet, and the colours of the wheel. Spot counts, payouts and
 * positions are written out as literals, so a change to the layout must be made here as well.
 */
using Roulette.Protocol.Table;

namespace Roulette.Protocol.Tests;

public sealed class TableLayoutTests
{
    /// <summary>
    /// The arguments are the number of spots, then the payout to one. The 62 splits are 33 along
    /// the columns, 24 across the rows and 5 touching 0 or 00; the 15 streets are 12 rows and 3
    /// with 0 or 00.
    /// </summary>
    [Theory]
    [InlineData(BetKind.Straight, 38, 35)]
    [InlineData(BetKind.Split, 62, 17)]
    [InlineData(BetKind.Street, 15, 11)]
    [InlineData(BetKind.Corner, 22, 8)]
    [InlineData(BetKind.FiveNumbers, 1, 6)]
    [InlineData(BetKind.SixLine, 11, 5)]
    [InlineData(BetKind.Column, 3, 2)]
    [InlineData(BetKind.Dozen, 3, 2)]
    [InlineData(BetKind.Red, 1, 1)]
    [InlineData(BetKind.Black, 1, 1)]
    [InlineData(BetKind.Odd, 1, 1)]
    [InlineData(BetKind.Even, 1, 1)]
    [InlineData(BetKind.Low, 1, 1)]
    [InlineData(BetKind.High, 1, 1)]
    public void Each_kind_has_the_spots_and_the_payout_of_the_American_layout(BetKind kind, int spots, int payout)
    {
        Assert.Equal(spots, TableLayout.SpotsOf(kind).Count());
        Assert.Equal(payout, BetKinds.Payout(kind));
        // A kind has one size for all its spots, which lets a bet of the wrong length be refused
        // from its kind alone.
        Assert.All(TableLayout.SpotsOf(kind), s => Assert.Equal(BetKinds.Size(kind), s.Numbers.Count));
    }

    [Fact]
    public void Spot_positions_are_unique_and_never_a_seat_or_the_house()
    {
        var positions = TableLayout.Spots.Select(s => s.Position).ToList();
        // FindSpot looks a spot up by position alone, so two spots on one position would make a
        // bet ambiguous.
        Assert.Equal(positions.Count, positions.Distinct().Count());
        Assert.DoesNotContain(positions, p => p is >= 0 and <= 4);
        // Numbers 0 to 4 are moved to 370 + n to keep clear of the positions checked above; from 5
        // on a number is its own position, up to 37 for 00.
        Assert.Equal([370, 371, 372, 373, 374, 5, 36, 37], new[] { 0, 1, 2, 3, 4, 5, 36, 37 }.Select(TableLayout.CellPosition));
        Assert.Equal(
            [(2009, BetKind.Red), (2010, BetKind.Black), (2011, BetKind.Odd), (2012, BetKind.Even), (2013, BetKind.Low), (2014, BetKind.High),
             (2021, BetKind.Dozen), (2022, BetKind.Dozen), (2023, BetKind.Dozen), (2031, BetKind.Column), (2032, BetKind.Column), (2033, BetKind.Column)],
            TableLayout.Spots.Where(s => s.Position >= 2000).OrderBy(s => s.Position).Select(s => (s.Position, s.Kind)));
        // The first column is every third number from 1, not a run of twelve consecutive ones.
        Assert.Equal([1, 4, 7, 10, 13, 16, 19, 22, 25, 28, 31, 34], TableLayout.FindSpot(2031)!.Numbers);
    }

    [Fact]
    public void Every_number_is_covered_as_often_as_the_American_layout_covers_it()
    {
        // Each of 1-36 is in exactly one column, dozen, colour, parity and half; 0 and 00 in none of them.
        foreach (var n in Enumerable.Range(0, 38))
        {
            // Positions from 2000 up are the outside bets, so the straight, split and other inside
            // spots are left out of the count.
            var outside = TableLayout.Spots.Where(s => s.Position >= 2000 && s.Covers(n)).Select(s => s.Kind).ToList();
            if (n is 0 or 37)
                Assert.Empty(outside);
            else
                Assert.Equal(5, outside.Count);
        }
        // All 18 reds must be in the spot, and Wheel must agree on their colour, so the two
        // definitions cannot drift apart.
        Assert.Equal(18, TableLayout.FindSpot(2009)!.Numbers.Count(Wheel.IsRed));
    }

    /// <summary>
    /// 64, 65 and int.MinValue probe checks built on bit masks: C# takes the shift count of a
    /// 64-bit value modulo 64, so 64 would pass for 0 and 65 for 1. The pair 3 and 4 is consecutive
    /// but lies in different rows, and 00 touches 3 but not 1.
    /// </summary>
    [Theory]
    [InlineData(BetKind.Straight, new[] { 37 }, true)]
    [InlineData(BetKind.Straight, new[] { 38 }, false)]
    [InlineData(BetKind.Straight, new[] { -1 }, false)]
    [InlineData(BetKind.Straight, new[] { 64 }, false)]
    [InlineData(BetKind.Straight, new[] { int.MinValue }, false)]
    [InlineData(BetKind.Split, new[] { 1, 65 }, false)]
    [InlineData(BetKind.Split, new[] { 37, 0 }, true)]
    [InlineData(BetKind.Split, new[] { 0, 1 }, true)]
    [InlineData(BetKind.Split, new[] { 37, 3 }, true)]
    [InlineData(BetKind.Split, new[] { 37, 1 }, false)]
    [InlineData(BetKind.Split, new[] { 3, 4 }, false)]
    [InlineData(BetKind.Split, new[] { 33, 36 }, true)]
    [InlineData(BetKind.Split, new[] { 5, 5 }, false)]
    [InlineData(BetKind.Street, new[] { 0, 37, 2 }, true)]
    [InlineData(BetKind.Street, new[] { 34, 35, 36 }, true)]
    [InlineData(BetKind.Street, new[] { 3, 4, 5 }, false)]
    [InlineData(BetKind.Corner, new[] { 32, 33, 35, 36 }, true)]
    [InlineData(BetKind.Corner, new[] { 3, 4, 6, 7 }, false)]
    [InlineData(BetKind.FiveNumbers, new[] { 3, 2, 1, 37, 0 }, true)]
    [InlineData(BetKind.SixLine, new[] { 31, 32, 33, 34, 35, 36 }, true)]
    [InlineData(BetKind.SixLine, new[] { 2, 3, 4, 5, 6, 7 }, false)]
    [InlineData(BetKind.Dozen, new[] { 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24 }, true)]
    [InlineData(BetKind.Column, new[] { 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24 }, false)]
    [InlineData(BetKind.Low, new[] { 1, 2, 3 }, false)]
    public void The_legal_number_sets_of_each_kind(BetKind kind, int[] numbers, bool legal)
        => Assert.Equal(legal, BetKinds.IsLegal(kind, numbers));

    /// <summary>
    /// 96 is 64 + 32, so a mask without a range check would take it for the missing 32 and accept
    /// the set. The repeated 33 has the right length but only three different numbers.
    /// </summary>
    [Theory]
    [InlineData("its own numbers backwards", new[] { 36, 35, 33, 32 }, true)]
    [InlineData("one of them twice", new[] { 36, 35, 33, 33 }, false)]
    [InlineData("one missing", new[] { 36, 35, 33 }, false)]
    [InlineData("one more", new[] { 36, 35, 33, 32, 34 }, false)]
    [InlineData("another corner's", new[] { 31, 32, 34, 35 }, false)]
    [InlineData("beyond the wheel", new[] { 36, 35, 33, 96 }, false)]
    public void A_spot_has_exactly_its_own_numbers_in_any_order(string @case, int[] numbers, bool has)
    {
        var corner = TableLayout.FindSpot(BetKind.Corner, [32, 33, 35, 36])!;
        // Assert.True is used because it takes a message, so a failure names the case.
        Assert.True(has == corner.HasNumbers(numbers), @case);
    }

    [Theory]
    [InlineData(0, "Green")]
    [InlineData(37, "Green")]
    [InlineData(1, "Red")]
    [InlineData(10, "Black")]
    [InlineData(19, "Red")]
    [InlineData(29, "Black")]
    public void Colours_of_the_wheel(int number, string color) => Assert.Equal(color, Wheel.ColorName(number));
}
