namespace Roulette.Game;

/// <summary>Fills the total bet, the win and lose display and the in-game buy-in panel (CoinsHolder, BuyInHolder).</summary>
internal static class TableCoinsLayout
{
    public static void Build(TableSceneParts parts) { }
}
