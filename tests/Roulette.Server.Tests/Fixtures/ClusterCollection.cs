namespace Roulette.Server.Tests.Fixtures;

/// <summary>
/// The tests of several server processes run alone, after the others: their silos probe each other with a
/// one-second time-out, and a machine crowded by the rest of the suite should not make a live one look dead.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster processes";
}
