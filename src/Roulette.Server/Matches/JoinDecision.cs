namespace Roulette.Server.Matches;

/// <summary>A match's answer to a join attempt; a refusal carries the reason the client is shown.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinDecision([property: Id(0)] bool Accepted, [property: Id(1)] string? Reason)
{
    public static JoinDecision Accept { get; } = new(true, null);
    public static JoinDecision Refuse(string reason) => new(false, reason);
}
