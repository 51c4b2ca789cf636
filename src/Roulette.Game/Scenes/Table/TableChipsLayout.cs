namespace Roulette.Game;

/// <summary>Fills the chip selector and the chip template (ChipsHolder).</summary>
internal static class TableChipsLayout
{
    public static void Build(TableSceneParts parts) { }
}
