namespace Roulette.Server.Matches;

/// <summary>Creates the handler of a new match of one kind ("roulette").</summary>
public interface IMatchHandlerFactory
{
    string Kind { get; }

    /// <summary>True when a player is in at most one match of this kind: joining another moves them out of the first.</summary>
    bool OneMatchPerPlayer => false;

    IMatchHandler Create(IMatchContext context, IReadOnlyDictionary<string, string> parameters);
}
