namespace Roulette.Game;

/// <summary>Fills the total bet, the win and lose display and the in-game buy-in panel (CoinsHolder, BuyInHolder).</summary>
internal static class TableCoinsLayout
{
    public static void Build(TableSceneParts parts)
    {
        var controller = parts.Controller;
        controller.PlayerTotalBet = TableBettingPanels.TotalBet(parts.CoinsHolder, -520, -470);
        controller.WinTextPanel = TableBettingPanels.WinText(parts.CoinsHolder);
        controller.BuyInPanel = TableBettingPanels.BuyInPanel(parts.BuyInHolder).SceneObject;
        controller.BuyIn = parts.BuyInHolder.AddComponent<TableBuyIn>();
    }
}
