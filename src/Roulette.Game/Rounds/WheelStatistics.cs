using Roulette.Protocol.Table;
using Pockets = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game;

/// <summary>
/// Counts of the last rounds' numbers against a fair wheel: per number, colour, parity, dozen and column,
/// each with its expected count and 95 % band over the rounds counted.
/// </summary>
public sealed class WheelStatistics
{
    private WheelStatistics(int rounds, IReadOnlyList<OutcomeCount> numbers, IReadOnlyList<OutcomeCount> colors,
        IReadOnlyList<OutcomeCount> parities, IReadOnlyList<OutcomeCount> dozens, IReadOnlyList<OutcomeCount> columns)
    {
        Rounds = rounds;
        Numbers = numbers;
        Colors = colors;
        Parities = parities;
        Dozens = dozens;
        Columns = columns;
    }

    /// <summary>How many rounds were counted (fewer than the window while the table is young).</summary>
    public int Rounds { get; }

    /// <summary>0 to 36 and 00, in wheel-number order.</summary>
    public IReadOnlyList<OutcomeCount> Numbers { get; }

    public IReadOnlyList<OutcomeCount> Colors { get; }

    public IReadOnlyList<OutcomeCount> Parities { get; }

    public IReadOnlyList<OutcomeCount> Dozens { get; }

    public IReadOnlyList<OutcomeCount> Columns { get; }

    /// <summary>Numbers counted above their band.</summary>
    public IEnumerable<OutcomeCount> Hot => Numbers.Where(n => n.Mark == "hot");

    /// <summary>Numbers counted below their band.</summary>
    public IEnumerable<OutcomeCount> Cold => Numbers.Where(n => n.Mark == "cold");

    /// <summary>The statistics of the last <paramref name="window"/> numbers of <paramref name="numbersOldestFirst"/>; entries that are not wheel numbers are left out.</summary>
    public static WheelStatistics Of(IEnumerable<int> numbersOldestFirst, int window)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(window);
        var numbers = numbersOldestFirst.Where(Pockets.IsNumber).TakeLast(window).ToList();
        var n = numbers.Count;
        OutcomeCount Count(string label, Func<int, bool> hit, int covered) =>
            new(label, numbers.Count(hit), BinomialBand.Of(n, covered / (double)Pockets.PocketCount));

        return new WheelStatistics(n,
            Enumerable.Range(0, Pockets.PocketCount).Select(k => Count(Pockets.Label(k), x => x == k, 1)).ToList(),
            [Count("Red", Pockets.IsRed, 18), Count("Black", Pockets.IsBlack, 18), Count("Green", x => x is 0 or Pockets.DoubleZero, 2)],
            [Count("Odd", x => x is >= 1 and <= 36 && x % 2 == 1, 18), Count("Even", x => x is >= 1 and <= 36 && x % 2 == 0, 18)],
            Enumerable.Range(0, 3).Select(d => Count($"{d * 12 + 1}-{d * 12 + 12}", x => x >= d * 12 + 1 && x <= d * 12 + 12, 12)).ToList(),
            Enumerable.Range(0, 3).Select(c => Count($"Column {c + 1}", x => x is >= 1 and <= 36 && (x - 1) % 3 == c, 12)).ToList());
    }
}
