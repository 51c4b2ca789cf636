using Roulette.Protocol.Table;
using Pockets = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game;

/// <summary>
/// The house's share of every coin staked on a bet kind, from the numbers it covers and what it pays:
/// 1 − covered × (payout + 1) / 38. On this wheel that is 2/38 for every kind but the five-number bet (3/38).
/// </summary>
public static class HouseEdge
{
    public static double Of(BetKind kind) =>
        1 - BetKinds.Size(kind) * (BetKinds.Payout(kind) + 1) / (double)Pockets.PocketCount;

    /// <summary>The edge as the panel writes it, three decimals of a percent ("5.263 %").</summary>
    public static string Text(BetKind kind) =>
        (Of(kind) * 100).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " %";

    /// <summary>The kinds ordered from the fairest to the worst for the player.</summary>
    public static IReadOnlyList<BetKind> Ranked { get; } = BetKinds.All.OrderBy(Of).ThenBy(k => (int)k).ToList();
}
