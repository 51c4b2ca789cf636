namespace Roulette.Protocol.Table;

/// <summary>
/// A set of wheel numbers as the bits of one word (bit n for number n), so a bet's numbers are checked against
/// the layout without sorting, copying or building a key: the bet path does this on every bet.
/// </summary>
internal static class NumberSet
{
    /// <summary>The set of <paramref name="numbers"/>; false when one repeats or is no number a set can hold (below 0 or above 63).</summary>
    public static bool TryOf(IReadOnlyCollection<int> numbers, out ulong set)
    {
        set = 0;
        if (numbers is IReadOnlyList<int> list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (!TryAdd(ref set, list[i]))
                    return false;
            }
            return true;
        }
        foreach (var number in numbers)
        {
            if (!TryAdd(ref set, number))
                return false;
        }
        return true;
    }

    private static bool TryAdd(ref ulong set, int number)
    {
        if ((uint)number > 63)
            return false;
        var bit = 1UL << number;
        if ((set & bit) != 0)
            return false;
        set |= bit;
        return true;
    }
}
