namespace Roulette.Protocol.Table;

/// <summary>
/// One betting spot: its position (the spot object's name read as a number), the kind of bet placed on it,
/// and the numbers it covers in ascending order.
/// </summary>
public sealed record BetSpot(int Position, BetKind Kind, IReadOnlyList<int> Numbers)
{
    public int Opcode => (int)Kind;

    public bool Covers(int number) => Numbers.Contains(number);

    /// <summary>True when the numbers are this spot's, in any order.</summary>
    public bool HasNumbers(IReadOnlyCollection<int> numbers)
        => numbers.Count == Numbers.Count && numbers.Order().SequenceEqual(Numbers);
}
