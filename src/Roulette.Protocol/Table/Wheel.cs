namespace Roulette.Protocol.Table;

/// <summary>Numbers of the American wheel: 0 to 36, and 37 for the double zero (shown as "00").</summary>
public static class Wheel
{
    public const int DoubleZero = 37;
    public const int PocketCount = 38;

    private static readonly HashSet<int> _redNumbers = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    public static bool IsNumber(int n) => n is >= 0 and < PocketCount;

    public static bool IsRed(int n) => _redNumbers.Contains(n);

    public static bool IsBlack(int n) => n is >= 1 and <= 36 && !_redNumbers.Contains(n);

    /// <summary>"Red", "Black" or "Green" (0 and 00).</summary>
    public static string ColorName(int n) => IsRed(n) ? "Red" : IsBlack(n) ? "Black" : "Green";

    /// <summary>"00" for the double zero, the decimal number otherwise.</summary>
    public static string Label(int n) => n == DoubleZero ? "00" : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
