namespace Roulette.Server.Matches;

/// <summary>Creates the handler of a new match of one kind ("roulette").</summary>
public interface IMatchHandlerFactory
{
    string Kind { get; }

    IMatchHandler Create(IMatchContext context, IReadOnlyDictionary<string, string> parameters);
}
