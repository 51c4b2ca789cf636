namespace Roulette.Protocol.Table;

/// <summary>The chip values a player can bet with, smallest first.</summary>
public static class Chips
{
    public static IReadOnlyList<int> Values { get; } = [5, 10, 50, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000];

    public static int Smallest => Values[0];

    /// <summary>The chip a new player has selected.</summary>
    public const int Default = 10;

    public static bool IsChip(long value) => value <= int.MaxValue && Values.Contains((int)value);
}
