namespace Roulette.Game;

/// <summary>The buy-in chosen last in the lobby: one per engine, kept for the whole run.</summary>
public sealed class BuyInAmount
{
    public int Coins { get; set; }
}
