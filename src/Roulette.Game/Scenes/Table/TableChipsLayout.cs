namespace Roulette.Game;

/// <summary>Fills the chip selector and the chip animator (ChipsHolder).</summary>
internal static class TableChipsLayout
{
    public static void Build(TableSceneParts parts)
    {
        parts.Controller.BetChips = TableBettingPanels.ChipRow(parts.ChipsHolder, TableBettingLayout.X, -365);
        parts.Controller.ChipPlacement = parts.ChipsHolder.AddComponent<ChipAnimator>();
    }
}
