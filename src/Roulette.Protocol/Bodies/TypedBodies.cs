using System.Text.Json.Serialization;
using Roulette.Protocol.Json;

namespace Roulette.Protocol.Bodies;

// The small typed bodies the client reads. Property names are the JSON keys; absent keys keep the
// defaults below (0, false, empty text).

/// <summary>892: one player's coins.</summary>
public sealed record PlayerCoinsDataParsing : MatchMessage<PlayerCoinsDataParsing>
{
    public string Username { get; init; } = "";
    public int Coins { get; init; }

    public PlayerCoinsDataParsing() { }

    public PlayerCoinsDataParsing(string username, int coins) => (Username, Coins) = (username, coins);
}

/// <summary>6564: whether the receiving player is still seated.</summary>
public sealed record BoolParsing : MatchMessage<BoolParsing>
{
    public bool Status { get; init; }

    public BoolParsing() { }

    public BoolParsing(bool status) => Status = status;
}

/// <summary>7258: a player who has no coins left.</summary>
public sealed record ZeroCoinParsing : MatchMessage<ZeroCoinParsing>
{
    public string UserId { get; init; } = "";
    public string UserName { get; init; } = "";
    public int Position { get; init; }

    public ZeroCoinParsing() { }

    public ZeroCoinParsing(string userId, string userName, int position)
        => (UserId, UserName, Position) = (userId, userName, position);
}

/// <summary>
/// 8741 (in): the other players as one text holding one JSON object per player (<see cref="OpponentsText"/>),
/// or "null". A bare JSON array in place of the text is read as that array's text.
/// </summary>
public sealed record PlayersParsing : MatchMessage<PlayersParsing>
{
    [JsonConverter(typeof(RawTextConverter))]
    public string Players { get; init; } = "";

    public PlayersParsing() { }

    public PlayersParsing(string players) => Players = players;
}

/// <summary>9874: one player shown at a seat. "Coins" -1 means the coins are not known yet.</summary>
public sealed record RoulettePlayerAvatarParsing : MatchMessage<RoulettePlayerAvatarParsing>
{
    public string Username { get; init; } = "";
    public int Coins { get; init; }
    public int Position { get; init; }
    public string DisplayName { get; init; } = "";
    public string AvatarName { get; init; } = "";
    public string FlagName { get; init; } = "";
    public int SelectedChip { get; init; }

    public RoulettePlayerAvatarParsing() { }

    public RoulettePlayerAvatarParsing(string username, int coins, int position, string displayName,
        string avatarName, string flagName, int selectedChip)
    {
        Username = username;
        Coins = coins;
        Position = position;
        DisplayName = displayName;
        AvatarName = avatarName;
        FlagName = flagName;
        SelectedChip = selectedChip;
    }
}

/// <summary>
/// 4781526: the betting clock. "MatchStartTimeRemaing" is when betting closes and "ServerTime" is now,
/// both in Unix seconds; 0 for the close time means no betting round is open.
/// </summary>
public sealed record BeforeMatchParamsParsing : MatchMessage<BeforeMatchParamsParsing>
{
    public int MatchStartTimeRemaing { get; init; }
    public int ServerTime { get; init; }

    public BeforeMatchParamsParsing() { }

    public BeforeMatchParamsParsing(int matchStartTimeRemaing, int serverTime)
        => (MatchStartTimeRemaing, ServerTime) = (matchStartTimeRemaing, serverTime);
}

/// <summary>137: a typed chat line; the sender is the relayed message's presence, not part of the body.</summary>
public sealed record SmsParsing : MatchMessage<SmsParsing>
{
    public string sendsms { get; init; } = "";

    public SmsParsing() { }

    public SmsParsing(string text) => sendsms = text;
}
