/*
 * Checks both directions between a spot object's name and its entry in the shared layout: TryFind
 * turns a name into a spot, and Of turns the spot's position back into the name. Two theories pin
 * accepted and refused names, and a last test takes the whole layout there and back.
 */
using Roulette.Protocol.Table;

namespace Roulette.Game.Tests;

/// <summary>A spot object's name gives its opcode, covered numbers and bet position from the shared layout.</summary>
public sealed class SpotNamesTests
{
    /// <summary>
    /// The name is not always the number: "17" covers 17, but 0 and 4 are found under "370" and
    /// "374", since plain "0" and "4" are refused below.
    /// </summary>
    public static TheoryData<string, int, int[]> Spots() => new()
    {
        { "17", 3001, [17] },
        { "37", 3001, [37] },
        { "370", 3001, [0] },
        { "374", 3001, [4] },
        { "1000", 3002, [0, 37] },
        { "1005", 3002, [1, 2] },
        { "1113", 3003, [0, 2, 37] },
        { "1200", 3004, [1, 2, 4, 5] },
        { "1300", 3005, [0, 1, 2, 3, 37] },
        { "1400", 3006, [1, 2, 3, 4, 5, 6] },
        { "2009", 3009, [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36] },
        { "2031", 3007, [1, 4, 7, 10, 13, 16, 19, 22, 25, 28, 31, 34] },
        { "2023", 3008, [25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36] },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void A_spot_name_gives_its_opcode_numbers_and_position(string name, int opcode, int[] numbers)
    {
        Assert.True(SpotNames.TryFind(name, out var spot));

        Assert.Equal(opcode, spot.Opcode);
        Assert.Equal(numbers, spot.Numbers);
        Assert.Equal(name, SpotNames.Of(spot.Position));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("3")]
    [InlineData("4")]
    [InlineData("36x")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("-17")]
    [InlineData(" 17")]
    [InlineData("017")]
    [InlineData("999")]
    [InlineData("99999999999")]
    public void Seats_the_house_and_names_that_are_not_a_spot_are_no_bet(string? name)
    {
        // Matching is by exact text, so " 17" and "017" fail although they parse as 17, and a
        // value too large for an int gives false instead of an exception.
        Assert.False(SpotNames.TryFind(name, out _));
    }

    [Fact]
    public void Every_layout_spot_is_found_by_its_name()
    {
        foreach (var spot in TableLayout.Spots)
        {
            Assert.True(SpotNames.TryFind(SpotNames.Of(spot.Position), out var found));
            Assert.Same(spot, found);
        }
    }
}
