namespace Roulette.Game;

/// <summary>Neighbour bets: a number and the pockets beside it on the wheel, in wheel order.</summary>
public static class WheelNeighbours
{
    /// <summary>Pockets on each side of the chosen number that a neighbour bet covers.</summary>
    public const int EachSide = 2;

    /// <summary>The numbers from <see cref="EachSide"/> pockets before <paramref name="number"/> to as many after it, in wheel order.</summary>
    public static IReadOnlyList<int> Of(int number)
    {
        var order = WheelPockets.Order;
        var at = Index(number);
        return Enumerable.Range(-EachSide, 2 * EachSide + 1).Select(d => order[(at + d + order.Count) % order.Count]).ToArray();
    }

    private static int Index(int number)
    {
        for (var i = 0; i < WheelPockets.Order.Count; i++)
        {
            if (WheelPockets.Order[i] == number)
                return i;
        }
        throw new ArgumentOutOfRangeException(nameof(number), number, "Not a wheel number.");
    }
}
