/*
 * Pins the order of WheelNeighbours.Of, with the asked number in the middle of five, and its
 * limits: 0 and 37 are accepted, -1 and 38 throw.
 */
namespace Roulette.Game.Tests;

public sealed class WheelNeighboursTests
{
    /// <summary>
    /// The rows for 0 and 2 overlap: both hold 14, 2, 0, 28 in that order.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 14, 2, 0, 28, 9 })]
    [InlineData(37, new[] { 13, 1, 37, 27, 10 })]
    [InlineData(36, new[] { 3, 24, 36, 13, 1 })]
    [InlineData(2, new[] { 35, 14, 2, 0, 28 })]
    public void Neighbours_are_the_two_pockets_on_each_side_in_wheel_order(int number, int[] expected)
        => Assert.Equal(expected, WheelNeighbours.Of(number));

    [Theory]
    [InlineData(-1)]
    [InlineData(38)]
    public void A_number_off_the_wheel_has_no_neighbours(int number)
        => Assert.Throws<ArgumentOutOfRangeException>(() => WheelNeighbours.Of(number));
}
