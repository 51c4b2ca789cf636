namespace Roulette.Game;

// Bet placement: which chips the local player can afford, and the spots that send bets.
public sealed partial class TableController
{
    /// <summary>Enables the chips the local player can afford with the coins the server last sent.</summary>
    public void BetChipActive() { }
}
