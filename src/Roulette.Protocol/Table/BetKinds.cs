namespace Roulette.Protocol.Table;

/// <summary>Payouts and legal number sets of each <see cref="BetKind"/> on the American wheel.</summary>
public static class BetKinds
{
    public const int FirstOpcode = 3001;
    public const int LastOpcode = 3014;

    public static IReadOnlyList<BetKind> All { get; } = Enum.GetValues<BetKind>();

    public static bool TryFromOpcode(long opcode, out BetKind kind)
    {
        kind = (BetKind)(int)opcode;
        return opcode is >= FirstOpcode and <= LastOpcode;
    }

    /// <summary>Winnings per unit staked ("35 to 1" is 35); the stake itself comes back on top.</summary>
    public static int Payout(BetKind kind) => kind switch
    {
        BetKind.Straight => 35,
        BetKind.Split => 17,
        BetKind.Street => 11,
        BetKind.Corner => 8,
        BetKind.FiveNumbers => 6,
        BetKind.SixLine => 5,
        BetKind.Column or BetKind.Dozen => 2,
        BetKind.Red or BetKind.Black or BetKind.Odd or BetKind.Even or BetKind.Low or BetKind.High => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a bet kind"),
    };

    /// <summary>How many numbers a bet of the kind covers.</summary>
    public static int Size(BetKind kind) => kind switch
    {
        BetKind.Straight => 1,
        BetKind.Split => 2,
        BetKind.Street => 3,
        BetKind.Corner => 4,
        BetKind.FiveNumbers => 5,
        BetKind.SixLine => 6,
        BetKind.Column or BetKind.Dozen => 12,
        _ => 18,
    };

    /// <summary>
    /// True when the numbers (in any order, no repeats) are one of the sets a bet of this kind may cover:
    /// exactly the set of one spot of that kind on the layout.
    /// </summary>
    public static bool IsLegal(BetKind kind, IReadOnlyCollection<int> numbers)
        => numbers.Count == Size(kind) && TableLayout.FindSpot(kind, numbers) is not null;
}
