namespace Roulette.Server.Matches.Grains;

/// <summary>Keeps the listing of open matches in the order they were created (the grain's turns keep it consistent).</summary>
internal sealed class MatchDirectoryGrain : Grain, IMatchDirectoryGrain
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

    public Task<List<DirectoryEntry>> ListAsync(string? kind) =>
        Task.FromResult(_entries.Values
            .Where(e => kind is null || e.Entry.Kind == kind)
            .OrderBy(e => e.Order)
            .Select(e => e.Entry)
            .ToList());

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        // The listing lives in memory: keep it as long as the silo runs.
        DelayDeactivation(TimeSpan.FromDays(3650));
        return Task.CompletedTask;
    }
}
