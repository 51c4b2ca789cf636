namespace Roulette.Server.Data;

/// <summary>The players' daily loss limits and the day's results they are measured against.</summary>
public interface ILossLimitStore
{
    Task<StoredLossLimit> ReadAsync(string userId);

    /// <summary>Reads the setting, applies <paramref name="change"/> and writes the result, in one transaction.</summary>
    Task<StoredLossLimit> ChangeAsync(string userId, Func<StoredLossLimit, StoredLossLimit> change);

    /// <summary>
    /// The sum of the user's settled round results in [from, to) Unix seconds: negative for a net loss. Kept
    /// after the first read as a running figure that every settlement of the table bank adds to.
    /// </summary>
    Task<long> RoundResultsAsync(string userId, long fromUnixSeconds, long toUnixSeconds);
}
