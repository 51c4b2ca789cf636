namespace Roulette.Protocol.Bodies;

/// <summary>
/// 412412: the round's result. "RoundId" and "RoundSeed" (hex) let any client recompute "WheelNumber" with
/// <see cref="Rounds.RoundSeed.DeriveNumber"/> and check the hash announced when betting opened.
/// </summary>
public sealed record RouletteWheelobject
{
    public int WheelNumber { get; init; }
    public string Color { get; init; } = "";
    public WheelNUMERstatistic[]? WheelNUMERstatistics { get; init; }
    public Won[]? Won { get; init; }
    public Lost[]? Lost { get; init; }
    public PlayersCoin[]? PlayersCoins { get; init; }
    public bool WheelRotation { get; init; }
    public string RoundId { get; init; } = "";
    public string RoundSeed { get; init; } = "";
}

/// <summary>A winning bet: the chip flies from its spot (start) to the winner's seat (end).</summary>
public sealed record Won
{
    public int StartPosition { get; init; }
    public int EndPosition { get; init; }
    public string Username { get; init; } = "";
    public int Chip { get; init; }

    public Won() { }

    public Won(int startPosition, int endPosition, string username, int chip)
        => (StartPosition, EndPosition, Username, Chip) = (startPosition, endPosition, username, chip);
}

/// <summary>A losing bet: the chip goes from its spot (start) to the house, position 4 (end).</summary>
public sealed record Lost
{
    public int StartPosition { get; init; }
    public int EndPosition { get; init; }
    public int Chip { get; init; }

    public Lost() { }

    public Lost(int startPosition, int endPosition, int chip)
        => (StartPosition, EndPosition, Chip) = (startPosition, endPosition, chip);
}

/// <summary>One seat's coins after the round.</summary>
public sealed record PlayersCoin
{
    public int Position { get; init; }
    public int Coins { get; init; }
    public string Username { get; init; } = "";

    public PlayersCoin() { }

    public PlayersCoin(int position, int coins, string username)
        => (Position, Coins, Username) = (position, coins, username);
}

/// <summary>4234234: what the receiving player won this round (0: lost), and the seat concerned.</summary>
public sealed record RWinData
{
    public int Amount { get; init; }
    public int SeatNumber { get; init; }

    public RWinData() { }

    public RWinData(int amount, int seatNumber) => (Amount, SeatNumber) = (amount, seatNumber);
}
