using System.Text.Json;

namespace Roulette.Protocol.Bodies;

/// <summary>786: everybody at the table, the receiver included.</summary>
public sealed record RouletteGameState
{
    public RoulettePlayer[]? Players { get; init; }
    public int ServerTime { get; init; }
}

/// <summary>One seated player in the full table state.</summary>
public sealed record RoulettePlayer
{
    public string UserName { get; init; } = "";
    public string DisplayName { get; init; } = "";
    public string Id { get; init; } = "";
    public int Coins { get; init; }
    public bool IsSpectator { get; init; }
    /// <summary>Any JSON value; the server sends the player's total bet of the round as a number.</summary>
    public JsonElement? BetAmount { get; init; }
    public int TotalBet { get; init; }
    public int SeatNumber { get; init; }
    public int SelectedChip { get; init; }
    public string DisplayPicture { get; init; } = "";
    public string FlagName { get; init; } = "";
}

/// <summary>One other player inside the "Players" text of 8741.</summary>
public sealed record ROtherPlayerInfo
{
    public string Id { get; init; } = "";
    public string UserName { get; init; } = "";
    public string DpName { get; init; } = "";
    public string FlagName { get; init; } = "";

    public ROtherPlayerInfo() { }

    public ROtherPlayerInfo(string id, string userName, string dpName, string flagName)
        => (Id, UserName, DpName, FlagName) = (id, userName, dpName, flagName);
}

/// <summary>42334: a player's coins after a buy-in at the table.</summary>
public sealed record UpdatedCoins
{
    public string Username { get; init; } = "";
    public int Coins { get; init; }
    public int Position { get; init; }

    public UpdatedCoins() { }

    public UpdatedCoins(string username, int coins, int position)
        => (Username, Coins, Position) = (username, coins, position);
}
