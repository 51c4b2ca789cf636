using System.Globalization;
using Numbers = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game;

/// <summary>How the round's winning number is named on the table: its cell, its big picture and the ball's target.</summary>
public static class TableNumbers
{
    /// <summary>
    /// The table cell of <paramref name="number"/>: "370" to "374" for 0 to 4 (the names "0" to "4" belong to
    /// the seats and the house), the decimal number otherwise ("37" for the double zero).
    /// </summary>
    public static string CellName(int number) => number is >= 0 and <= 4
        ? "37" + number.ToString(CultureInfo.InvariantCulture)
        : number.ToString(CultureInfo.InvariantCulture);

    /// <summary>The big number's picture: "winNumber/00" for the double zero.</summary>
    public static string WinNumberPicture(int number) => "winNumber/" + Numbers.Label(number);

    /// <summary>The number the ball must land on, as the pockets are named after it ("00" for 37).</summary>
    public static string BallTarget(int number) => Numbers.Label(number);
}
