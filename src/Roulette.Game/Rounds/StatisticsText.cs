using System.Globalization;
using Roulette.Protocol.Table;

namespace Roulette.Game;

/// <summary>The texts of the statistics panel.</summary>
public static class StatisticsText
{
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>"Red 45 (fair 47.4, 95 % band 38-57)", with "HOT" or "COLD" only outside the band.</summary>
    public static string Line(OutcomeCount outcome)
    {
        var text = string.Create(_invariant, $"{outcome.Label} {outcome.Count} (fair {outcome.Band.Expected:0.0}, 95 % band {outcome.Band.Low}-{outcome.Band.High})");
        return outcome.Mark.Length == 0 ? text : text + " " + outcome.Mark.ToUpperInvariant();
    }

    /// <summary>A number's cell: "17: 7 HOT".</summary>
    public static string Cell(OutcomeCount outcome) =>
        outcome.Mark.Length == 0 ? $"{outcome.Label}: {outcome.Count}" : $"{outcome.Label}: {outcome.Count} {outcome.Mark.ToUpperInvariant()}";

    /// <summary>The title of a window: "Last 100 rounds (83 recorded)".</summary>
    public static string Title(int window, int counted) =>
        counted >= window ? $"Last {window} rounds" : $"Last {window} rounds ({counted} recorded so far)";

    /// <summary>Every bet kind with its house edge, fairest first; the worst is named as such.</summary>
    public static IReadOnlyList<string> HouseEdges() =>
        HouseEdge.Ranked.Select(k => $"{KindName(k)}: {HouseEdge.Text(k)}{(k == HouseEdge.Ranked[^1] ? "  (the worst bet on the table)" : "")}").ToList();

    public static string KindName(BetKind kind) => kind switch
    {
        BetKind.FiveNumbers => "Five numbers",
        BetKind.SixLine => "Six line",
        _ => kind.ToString(),
    };
}
