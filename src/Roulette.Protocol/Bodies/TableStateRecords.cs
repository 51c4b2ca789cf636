namespace Roulette.Protocol.Bodies;

/// <summary>
/// 874: the table state when betting opens (or when a player arrives mid-round). "MatchStartTimeRemaing" is
/// the Unix second at which betting closes (0: no round open), "ServerTime" the Unix second now.
/// "RoundSeedHash" and "RoundId" let a client check the result afterwards (<see cref="Rounds.RoundSeed"/>).
/// </summary>
public sealed record TableRootObject
{
    public int MatchStartTimeRemaing { get; init; }
    public int ServerTime { get; init; }
    public TableBetState[]? TableBetState { get; init; }
    public WheelNUMERstatistic[]? WheelNUMERstatistics { get; init; }
    public string RoundSeedHash { get; init; } = "";
    public string RoundId { get; init; } = "";
}

/// <summary>One chip lying on a spot.</summary>
public sealed record TableBetState
{
    public int Betpos { get; init; }
    public int Chip { get; init; }

    public TableBetState() { }

    public TableBetState(int betpos, int chip) => (Betpos, Chip) = (betpos, chip);
}

/// <summary>One past winning number: 0 to 36, 37 for the double zero, -1 for an empty slot.</summary>
public sealed record WheelNUMERstatistic
{
    public int Number { get; init; }
    public string Color { get; init; } = "";

    public WheelNUMERstatistic() { }

    public WheelNUMERstatistic(int number, string color) => (Number, Color) = (number, color);

    public static WheelNUMERstatistic Empty { get; } = new(-1, "");
}
