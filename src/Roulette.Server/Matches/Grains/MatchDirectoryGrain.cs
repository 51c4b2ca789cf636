namespace Roulette.Server.Matches.Grains;

/// <summary>
/// Keeps the listing of open matches in the order they were created (the grain's turns keep it consistent).
/// Each entry names its match's silo: the listing shows only matches on active silos and forgets those of a
/// dead one. If this grain's own silo dies, the matches put their entries again within seconds.
/// </summary>
internal sealed class MatchDirectoryGrain(IClusterMembershipService membership) : Grain, IMatchDirectoryGrain
{
    private readonly Dictionary<string, (long Order, DirectoryEntry Entry)> _entries = new(StringComparer.Ordinal);
    private long _next;

    public Task PutAsync(DirectoryEntry entry)
    {
        _entries[entry.MatchId] = _entries.TryGetValue(entry.MatchId, out var existing) ? (existing.Order, entry) : (_next++, entry);
        return Task.CompletedTask;
    }

    public Task RemoveAsync(string matchId)
    {
        _entries.Remove(matchId);
        return Task.CompletedTask;
    }

    public Task<List<DirectoryEntry>> ListAsync(string? kind)
    {
        var status = membership.CurrentSnapshot.Members.Values.ToDictionary(m => m.SiloAddress.ToParsableString(), m => m.Status, StringComparer.Ordinal);
        foreach (var (id, (_, entry)) in _entries.ToArray())
        {
            if (status.GetValueOrDefault(entry.Silo) == SiloStatus.Dead)
            {
                _entries.Remove(id);
            }
        }
        return Task.FromResult(_entries.Values
            .Where(e => (kind is null || e.Entry.Kind == kind) && status.GetValueOrDefault(e.Entry.Silo) == SiloStatus.Active)
            .OrderBy(e => e.Order)
            .Select(e => e.Entry)
            .ToList());
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The listing lives in memory: keep it as long as the silo runs.
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.CompletedTask;
    }
}
