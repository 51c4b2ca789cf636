namespace Roulette.EndToEnd.Tests;

/// <summary>
/// The window tests run one after another: each starts the game with its embedded server, and several at once
/// starve one another of CPU until a frame is too slow to see a click.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "real window";
}
