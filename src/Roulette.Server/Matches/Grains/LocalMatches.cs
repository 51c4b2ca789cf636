namespace Roulette.Server.Matches.Grains;

/// <summary>How many matches this silo hosts now, for the health answer.</summary>
public sealed class LocalMatches
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    internal void Added() => Interlocked.Increment(ref _count);

    internal void Removed() => Interlocked.Decrement(ref _count);
}
