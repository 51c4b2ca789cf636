namespace Roulette.Protocol.Bodies;

// Bodies that the client sends, as the server reads them. Amounts in 252 and 525 travel as decimal text.

/// <summary>252 (buy-in, avatar and flag at join) and 525 (top-up; only "playercoins").</summary>
public sealed record PlayerCoinsRequest
{
    public string playercoins { get; init; } = "";
    public string playeravatar { get; init; } = "";
    public string flagname { get; init; } = "";
}

/// <summary>The bodies whose only key is "dummydata" (420, 485566, 696, 8741, 46960).</summary>
public sealed record DummyRequest
{
    public string dummydata { get; init; } = "";
}

/// <summary>7474: the user name (not the id) of the player whose coins are wanted.</summary>
public sealed record PlayerCoinsQuery
{
    public string playerid { get; init; } = "";
}

/// <summary>740: always 7, as a number.</summary>
public sealed record MatchStateRequest
{
    public int SendMatchState { get; init; }
}

/// <summary>48520: the chip value now selected.</summary>
public sealed record SelectedChipsRequest
{
    public int selectedchips { get; init; }
}

/// <summary>690: the picture name of the gift chosen.</summary>
public sealed record GiftSendRequest
{
    public string giftid { get; init; } = "";
}

/// <summary>692: the text shown at the sender's seat.</summary>
public sealed record QuickMessageRequest
{
    public string messagepackid { get; init; } = "";
}

/// <summary>A bet (opcodes 3001 to 3014): one-element arrays for the opcode and the spot, the covered numbers.</summary>
public sealed record BetRequest
{
    public int[]? opcode { get; init; }
    public int[]? betNumbers { get; init; }
    public int[]? betposition { get; init; }
}
