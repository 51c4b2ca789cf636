namespace Roulette.Server.Matches;

/// <summary>Creates the handler of a new match of one kind ("roulette").</summary>
public interface IMatchHandlerFactory
{
    string Kind { get; }

    /// <summary>True when a player is in at most one match of this kind: joining another moves them out of the first.</summary>
    bool OneMatchPerPlayer => false;

    IMatchHandler Create(IMatchContext context, IReadOnlyDictionary<string, string> parameters);

    /// <summary>
    /// Called before a match of this kind is built again on another silo because the one hosting it died:
    /// settles whatever the lost handler left outside memory (for a table, the stacks in the bank).
    /// </summary>
    Task RecoverAsync(string matchId) => Task.CompletedTask;
}
