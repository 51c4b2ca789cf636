/*
 * Fronts the match grains: creation checks the kind against the registered factories and starts a
 * grain under a fresh id, while listing and shutdown read their entries from the directory grain
 * with key 0. It keeps no match state of its own, so its answers come from grain calls.
 */
namespace Roulette.Server.Matches.Hosting;

/// <summary>Creates and lists matches (the <see cref="IMatchRegistry"/>) and ends them all at shutdown.</summary>
public sealed partial class MatchHost(IGrainFactory grains, IEnumerable<IMatchHandlerFactory> factories) : IMatchRegistry
{
    public async Task<string> CreateAsync(string kind, IReadOnlyDictionary<string, string> parameters)
    {
        if (!factories.Any(f => f.Kind == kind))
        {
            throw new ArgumentException($"No match kind \"{kind}\" is registered.", nameof(kind));
        }
        // StartAsync answers false when the id already holds a match, so only a taken id leads to
        // another round; an exception leaves the loop and reaches the caller.
        while (true)
        {
            var id = Guid.NewGuid().ToString("N");
            if (await grains.GetGrain<IMatchGrain>(id).StartAsync(kind, new Dictionary<string, string>(parameters)))
            {
                return id;
            }
        }
    }

    public async Task<IReadOnlyList<MatchListing>> ListAsync(string kind)
    {
        var entries = await grains.GetGrain<IMatchDirectoryGrain>(0).ListAsync(kind);
        return entries.Select(e => new MatchListing(e.MatchId, e.Kind, e.Label, e.Size)).ToList();
    }

    public IMatchGrain Match(string matchId) => grains.GetGrain<IMatchGrain>(matchId);

    /// <summary>Calls every live match's TerminateAsync, so the tables can settle and tell their players.</summary>
    public async Task TerminateAllAsync(string reason, ILogger logger)
    {
        // Null asks for every kind, and the entries cover all active silos, not just this one.
        var entries = await grains.GetGrain<IMatchDirectoryGrain>(0).ListAsync(null);
        LogTerminating(logger, entries.Count);
        foreach (var entry in entries)
        {
            try
            {
                // The limit applies to each match in turn, so three that hang take about thirty
                // seconds. WaitAsync abandons only the wait; it does not cancel the grain call.
                await Match(entry.MatchId).TerminateAsync(reason).WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (Exception e)
            {
                LogTerminateFailed(logger, entry.MatchId, e);
            }
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Ending {Count} matches")]
    private static partial void LogTerminating(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Match {MatchId} did not end cleanly")]
    private static partial void LogTerminateFailed(ILogger logger, string matchId, Exception error);
}
