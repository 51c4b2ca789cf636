using Roulette.Server.Data;

namespace Roulette.Server.Matches.Grains;

/// <summary>Creates and lists matches (the <see cref="IMatchRegistry"/>) and ends this silo's at shutdown.</summary>
public sealed class MatchHost(IGrainFactory grains, IEnumerable<IMatchHandlerFactory> factories, ILiveMatchStore liveMatches, ILocalSiloDetails silo) : IMatchRegistry
{
    public async Task<string> CreateAsync(string kind, IReadOnlyDictionary<string, string> parameters)
    {
        if (!factories.Any(f => f.Kind == kind))
        {
            throw new ArgumentException($"No match kind \"{kind}\" is registered.", nameof(kind));
        }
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

    /// <summary>
    /// Calls TerminateAsync on every match this silo hosts, so the tables can settle and tell their players;
    /// the other silos' matches go on. The matches end side by side: one after another, a stop took the sum of
    /// every table's settlement and commit instead of the longest of them.
    /// </summary>
    public async Task TerminateAllAsync(string reason, ILogger logger)
    {
        var ids = await liveMatches.OnSiloAsync(silo.SiloAddress.ToParsableString());
        MatchHostLog.LogTerminating(logger, ids.Count);
        await Task.WhenAll(ids.Select(async id =>
        {
            try
            {
                await Match(id).TerminateAsync(reason).WaitAsync(TimeSpan.FromSeconds(10));
            }
            catch (Exception e)
            {
                MatchHostLog.LogTerminateFailed(logger, id, e);
            }
        }));
    }
}
