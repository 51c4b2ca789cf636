namespace Roulette.Game;

/// <summary>Fills the felt with its number cells and bet spots (BettingLayout).</summary>
internal static class TableBettingLayout
{
    public static void Build(TableSceneParts parts) { }
}
