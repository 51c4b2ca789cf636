namespace Roulette.Protocol.Table;

/// <summary>
/// The betting layout both sides agree on. Seats are 0 to 3 and position 4 is the house. A straight bet's
/// spot is the number's cell: 5 to 37 for those numbers, 370 to 374 for 0 to 4. Inside bets over several
/// numbers have spots from 1000 up: splits 1000+, streets 1100+, corners 1200+, the five-number bet 1300,
/// six lines 1400+. Outside bets have the fixed spots 2009 to 2033.
/// </summary>
public static class TableLayout
{
    public const int SeatCount = 4;
    public const int HousePosition = 4;

    public const int RedSpot = 2009, BlackSpot = 2010, OddSpot = 2011, EvenSpot = 2012, LowSpot = 2013, HighSpot = 2014;
    public const int FirstDozenSpot = 2021, FirstColumnSpot = 2031;
    public const int FirstSplitSpot = 1000, FirstStreetSpot = 1100, FirstCornerSpot = 1200, FiveNumbersSpot = 1300, FirstSixLineSpot = 1400;

    private const int Zero = 0, DoubleZero = Wheel.DoubleZero;

    public static IReadOnlyList<BetSpot> Spots { get; }

    private static readonly Dictionary<int, BetSpot> _byPosition;
    private static readonly Dictionary<(BetKind, ulong), BetSpot> _byNumbers;

    static TableLayout()
    {
        var spots = new List<BetSpot>();
        void Add(int position, BetKind kind, IEnumerable<int> numbers) => spots.Add(new BetSpot(position, kind, numbers.Order().ToArray()));

        for (var n = 0; n < Wheel.PocketCount; n++)
            Add(CellPosition(n), BetKind.Straight, [n]);

        var splits = new List<int[]> { new[] { Zero, DoubleZero }, new[] { Zero, 1 }, new[] { Zero, 2 }, new[] { DoubleZero, 2 }, new[] { DoubleZero, 3 } };
        for (var n = 1; n <= 35; n++)
        {
            if (n % 3 != 0)
                splits.Add([n, n + 1]);
        }

        for (var n = 1; n <= 33; n++)
            splits.Add([n, n + 3]);
        for (var i = 0; i < splits.Count; i++)
            Add(FirstSplitSpot + i, BetKind.Split, splits[i]);

        var streets = new List<int[]>();
        for (var row = 0; row < 12; row++)
            streets.Add([3 * row + 1, 3 * row + 2, 3 * row + 3]);
        streets.Add([Zero, 1, 2]);
        streets.Add([Zero, DoubleZero, 2]);
        streets.Add([DoubleZero, 2, 3]);
        for (var i = 0; i < streets.Count; i++)
            Add(FirstStreetSpot + i, BetKind.Street, streets[i]);

        var corner = 0;
        for (var n = 1; n <= 32; n++)
        {
            if (n % 3 != 0)
                Add(FirstCornerSpot + corner++, BetKind.Corner, [n, n + 1, n + 3, n + 4]);
        }

        Add(FiveNumbersSpot, BetKind.FiveNumbers, [Zero, DoubleZero, 1, 2, 3]);

        for (var row = 0; row < 11; row++)
            Add(FirstSixLineSpot + row, BetKind.SixLine, Enumerable.Range(3 * row + 1, 6));

        for (var column = 0; column < 3; column++)
            Add(FirstColumnSpot + column, BetKind.Column, Enumerable.Range(0, 12).Select(r => 3 * r + column + 1));
        for (var dozen = 0; dozen < 3; dozen++)
            Add(FirstDozenSpot + dozen, BetKind.Dozen, Enumerable.Range(12 * dozen + 1, 12));

        var oneToThirtySix = Enumerable.Range(1, 36).ToArray();
        Add(RedSpot, BetKind.Red, oneToThirtySix.Where(Wheel.IsRed));
        Add(BlackSpot, BetKind.Black, oneToThirtySix.Where(Wheel.IsBlack));
        Add(OddSpot, BetKind.Odd, oneToThirtySix.Where(n => n % 2 == 1));
        Add(EvenSpot, BetKind.Even, oneToThirtySix.Where(n => n % 2 == 0));
        Add(LowSpot, BetKind.Low, Enumerable.Range(1, 18));
        Add(HighSpot, BetKind.High, Enumerable.Range(19, 18));

        Spots = spots;
        _byPosition = spots.ToDictionary(s => s.Position);
        _byNumbers = spots.ToDictionary(s => (s.Kind, s.NumberSet));
    }

    /// <summary>The cell of a number: 370 to 374 for 0 to 4 (the names 0 to 4 belong to seats and the house), the number itself otherwise.</summary>
    public static int CellPosition(int number) => number is >= 0 and <= 4 ? 370 + number : number;

    public static BetSpot? FindSpot(int position) => _byPosition.GetValueOrDefault(position);

    /// <summary>The spot of that kind covering exactly these numbers (any order), or null.</summary>
    public static BetSpot? FindSpot(BetKind kind, IReadOnlyCollection<int> numbers)
        => NumberSet.TryOf(numbers, out var set) ? _byNumbers.GetValueOrDefault((kind, set)) : null;

    public static IEnumerable<BetSpot> SpotsOf(BetKind kind) => Spots.Where(s => s.Kind == kind);
}
