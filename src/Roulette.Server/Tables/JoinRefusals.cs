namespace Roulette.Server.Tables;

/// <summary>The reasons a join is refused, as the client matches them.</summary>
public static class JoinRefusals
{
    public const string OutOfChips = "You are Out of Chips";
    public const string Rejected = "Match join rejected";
}
