
namespace Roulette.Game.Tests;

/// <summary>Which chips a seat's coins afford, and which chip replaces one no longer affordable.</summary>
public sealed class ChipChoiceTests
{
    public static TheoryData<string, int, int[], int?> Cases() => new()
    {
        // coins text, selected chip, affordable chips, the new selection (null: unchanged)
        { "4", 10, [], null },
        { "75", 100, [5, 10, 50], 5 },
        { "1000", 1000, [5, 10, 50, 100, 1000], null },
        { "999", 1000, [5, 10, 50, 100], 5 },
        { "abc", 10, [], null },
        { "", 10, [], null },
        { "-50", 10, [], null },
        { "5", 10, [5], 5 },
        { "2147483647", 100000000, [5, 10, 50, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000], null },
        { "99999999999", 10, [], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Coins_afford_chips_up_to_their_amount(string coins, int selected, int[] affordable, int? reselected)
    {
        var chips = ChipChoice.Affordable(coins);

        Assert.Equal(affordable, chips);
        Assert.Equal(reselected, ChipChoice.Reselect(selected, chips));
    }
}
