namespace Roulette.Game;

/// <summary>Fills the felt with its number cells and bet spots (BettingLayout): each spot bets through the controller.</summary>
internal static class TableBettingLayout
{
    public const float X = 60, Y = -70, Scale = 0.9f;

    public static void Build(TableSceneParts parts) =>
        BettingLayout.Build(parts.BettingLayout, "Layout", X, Y, Scale, parts.Controller.PlaceBet);
}
