using System.Globalization;

namespace Roulette.Soak;

/// <summary>The figures of a soak run; <see cref="Line"/> is its closing line.</summary>
internal sealed record SoakResult(int Rounds, int Kills, int Disconnects, int Violations, long CoinsLost, bool Finished)
{
    public string Line => string.Create(CultureInfo.InvariantCulture,
        $"soak: rounds {Rounds}, kills {Kills}, disconnects {Disconnects}, invariant violations {Violations}, coins lost {CoinsLost}");
}
