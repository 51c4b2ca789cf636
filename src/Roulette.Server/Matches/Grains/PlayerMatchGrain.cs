namespace Roulette.Server.Matches.Grains;

/// <summary>
/// The one match of a kind that a player is in, for kinds that allow one at a time. Keyed "kind/userId";
/// one grain per player in the whole cluster, so two joins on two servers still see each other.
/// </summary>
public interface IPlayerMatchGrain : IGrainWithStringKey
{
    /// <summary>Records the player in <paramref name="matchId"/>; answers the match they were in before, if another.</summary>
    Task<string?> EnterAsync(string matchId);

    /// <summary>Forgets the player's match when it is still <paramref name="matchId"/>.</summary>
    [Orleans.Concurrency.OneWay]
    Task LeftAsync(string matchId);
}

internal sealed class PlayerMatchGrain : Grain, IPlayerMatchGrain
{
    private string? _matchId;

    public Task<string?> EnterAsync(string matchId)
    {
        var previous = _matchId == matchId ? null : _matchId;
        _matchId = matchId;
        return Task.FromResult(previous);
    }

    public Task LeftAsync(string matchId)
    {
        if (_matchId == matchId)
        {
            _matchId = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
