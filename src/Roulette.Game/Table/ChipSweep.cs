namespace Roulette.Game;

/// <summary>
/// The chip mover of a coin that a scene sets up by itself: the scene gives it its target and speed, and it
/// moves exactly as a flown chip does.
/// </summary>
public sealed class ChipSweep : ChipFlight
{
}
