namespace Roulette.Game;

/// <summary>What the client's own check of a round found: verified, or the first thing that did not hold.</summary>
public sealed record RoundVerdict(bool Verified, string Reason)
{
    public static RoundVerdict Ok { get; } = new(true, "verified");

    public static RoundVerdict Failed(string reason) => new(false, reason);

    /// <summary>The short mark drawn beside a result.</summary>
    public string Mark => Verified ? "verified" : "NOT VERIFIED";
}
