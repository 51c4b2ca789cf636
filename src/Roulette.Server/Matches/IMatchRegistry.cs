namespace Roulette.Server.Matches;

/// <summary>A listed match: its id, kind, label and how many presences it holds.</summary>
public sealed record MatchListing(string MatchId, string Kind, string Label, int Size);

/// <summary>Creates and lists matches across the cluster.</summary>
public interface IMatchRegistry
{
    /// <summary>Creates a match of a registered kind and returns its id.</summary>
    Task<string> CreateAsync(string kind, IReadOnlyDictionary<string, string> parameters);

    /// <summary>Open matches of a kind, oldest first (a stable order).</summary>
    Task<IReadOnlyList<MatchListing>> ListAsync(string kind);
}
