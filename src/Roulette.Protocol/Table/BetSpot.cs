namespace Roulette.Protocol.Table;

/// <summary>
/// One betting spot: its position (the spot object's name read as a number), the kind of bet placed on it,
/// and the numbers it covers in ascending order.
/// </summary>
public sealed record BetSpot(int Position, BetKind Kind, IReadOnlyList<int> Numbers)
{
    public int Opcode => (int)Kind;

    /// <summary>The numbers as one word's bits (see <see cref="Table.NumberSet"/>).</summary>
    internal ulong NumberSet { get; } = Table.NumberSet.TryOf(Numbers, out var set) ? set : throw new ArgumentException("A spot's numbers are distinct wheel numbers.", nameof(Numbers));

    public bool Covers(int number) => Numbers.Contains(number);

    /// <summary>True when the numbers are this spot's, in any order.</summary>
    public bool HasNumbers(IReadOnlyCollection<int> numbers)
        => Table.NumberSet.TryOf(numbers, out var set) && set == NumberSet;
}
