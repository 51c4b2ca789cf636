namespace Roulette.Server.Data;

/// <summary>A live match as recorded: what is needed to build it again, and the silo that hosts it.</summary>
public sealed record LiveMatch(string MatchId, string Kind, IReadOnlyDictionary<string, string> Parameters, string Silo);

/// <summary>
/// The matches that are live in the cluster. A match records itself when it starts or moves to another silo
/// and forgets itself when it closes; a row whose silo died names a match to bring back.
/// </summary>
public interface ILiveMatchStore
{
    /// <summary>Records the match as hosted by <see cref="LiveMatch.Silo"/> (a new row, or the silo of an existing one).</summary>
    Task PutAsync(LiveMatch match);

    Task<LiveMatch?> FindAsync(string matchId);

    /// <summary>The ids of the matches recorded on the silo.</summary>
    Task<IReadOnlyList<string>> OnSiloAsync(string silo);

    /// <summary>Every silo that some recorded match names.</summary>
    Task<IReadOnlyList<string>> SilosAsync();

    Task RemoveAsync(string matchId);

    /// <summary>Forgets every match; run at start when no match can be live.</summary>
    Task<int> ClearAsync();
}
