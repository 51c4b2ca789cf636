/*
 * Checks how a winning number becomes a cell name, a picture path and a ball target, and how the
 * list of past results becomes the five slots of the last-numbers strip. Both sides read 37 as
 * double zero.
 */
using Roulette.Protocol.Bodies;

namespace Roulette.Game.Tests.Table;

public sealed class TableNumbersTests
{
    /// <summary>
    /// Cells 0, 3 and 4 carry a 37 prefix ("370", "373", "374"), while 5, 36 and 37 use the plain
    /// number.
    /// </summary>
    [Theory]
    [InlineData(37, "37", "winNumber/00", "00")]
    [InlineData(3, "373", "winNumber/3", "3")]
    [InlineData(0, "370", "winNumber/0", "0")]
    [InlineData(4, "374", "winNumber/4", "4")]
    [InlineData(5, "5", "winNumber/5", "5")]
    [InlineData(36, "36", "winNumber/36", "36")]
    public void A_number_names_its_cell_its_picture_and_the_balls_target(int number, string cell, string picture, string target)
    {
        Assert.Equal(cell, TableNumbers.CellName(number));
        Assert.Equal(picture, TableNumbers.WinNumberPicture(number));
        Assert.Equal(target, TableNumbers.BallTarget(number));
    }

    [Fact]
    public void The_strip_shows_the_newest_first_keeps_badges_of_empty_slots_and_reads_37_as_00()
    {
        // The input runs oldest to newest and the last five entries are read backwards, so the 5
        // drops out and the trailing Empty becomes the first slot.
        var slots = LastNumbers.Read([new(5, "Red"), new(8, "Black"), new(0, "Green"), new(12, "Red"), new(37, "Green"), WheelNUMERstatistic.Empty])!;
        Assert.Equal(
            [new("", null), new("00", "lastnumbers/green"), new("12", "lastnumbers/red"), new("0", "lastnumbers/green"), new("8", "lastnumbers/black")],
            slots);
        Assert.True(LastNumbers.ShowsDoubleZero(slots));
    }

    [Fact]
    public void A_short_list_leaves_the_missing_slots_empty_and_an_absent_one_changes_nothing()
    {
        // An unknown colour keeps its number but gets no picture.
        var slots = LastNumbers.Read([new(17, "Black"), new(9, "purple")])!;
        Assert.Equal([new("9", null), new("17", "lastnumbers/black"), new("", null), new("", null), new("", null)], slots);
        Assert.False(LastNumbers.ShowsDoubleZero(slots));
        Assert.Null(LastNumbers.Read(null));
        Assert.All(LastNumbers.Read([])!, s => Assert.Equal(new StripSlot("", null), s));
    }
}
