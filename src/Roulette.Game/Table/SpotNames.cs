using System.Globalization;
using Roulette.Protocol.Table;

namespace Roulette.Game;

/// <summary>
/// A bet spot's object name is its bet position written in decimal; the opcode and the covered numbers of
/// that position come from the shared layout, so the drawn spot, its hit area and the server agree.
/// </summary>
public static class SpotNames
{
    /// <summary>The layout's spot named <paramref name="name"/>: plain decimal digits of a known bet position.</summary>
    public static bool TryFind(string? name, out BetSpot spot)
    {
        spot = null!;
        // Exactly the decimal text of the position: no sign, spaces or leading zeros.
        if (string.IsNullOrEmpty(name) || !name.All(char.IsAsciiDigit)
            || !int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var position) || Of(position) != name)
        {
            return false;
        }
        var found = TableLayout.FindSpot(position);
        if (found is null)
            return false;
        spot = found;
        return true;
    }

    /// <summary>The object name of a table position (seat, house or bet spot).</summary>
    public static string Of(int position) => position.ToString(CultureInfo.InvariantCulture);
}
