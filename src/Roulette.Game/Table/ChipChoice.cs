using System.Globalization;
using Roulette.Protocol.Table;

namespace Roulette.Game;

/// <summary>
/// Which chips a player can bet with: a chip is offered while the seat's coins cover it. The coins come as
/// the text the server last sent; a text that is not a 32-bit number counts as no coins.
/// </summary>
public static class ChipChoice
{
    public static int ReadCoins(string? coins) =>
        int.TryParse(coins, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>The affordable chip values, smallest first.</summary>
    public static IReadOnlyList<int> Affordable(string? coins)
    {
        var amount = ReadCoins(coins);
        return Chips.Values.Where(v => amount >= v).ToArray();
    }

    /// <summary>
    /// The chip to select instead of <paramref name="selected"/>: the smallest affordable one when the
    /// selection is no longer affordable, or null when it stays (or nothing is affordable).
    /// </summary>
    public static int? Reselect(int selected, IReadOnlyList<int> affordable) =>
        affordable.Count == 0 || affordable.Contains(selected) ? null : affordable[0];
}
