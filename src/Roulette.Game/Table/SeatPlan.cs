using Roulette.Protocol.Bodies;

namespace Roulette.Game;

/// <summary>
/// What the table must do to bring its seats in line with the server's list of players: seat the players it
/// does not know, fill the seats still waiting for their details, and clear the seats of those who left.
/// </summary>
public sealed record SeatPlan(IReadOnlyList<RoulettePlayer> ToSeat, IReadOnlyList<RoulettePlayer> ToFill, IReadOnlyList<string> ToRemove)
{
    public static SeatPlan Nothing { get; } = new([], [], []);

    public bool IsEmpty => ToSeat.Count == 0 && ToFill.Count == 0 && ToRemove.Count == 0;

    /// <summary>
    /// Compares the roster with the server's players by user name, in one pass: a join and a leave between two
    /// updates are both handled, whatever the counts say.
    /// </summary>
    public static SeatPlan Reconcile<T>(IReadOnlyList<T> roster, Func<T, string> userName, Func<T, bool> awaitingDetails,
        IReadOnlyList<RoulettePlayer>? players)
    {
        ArgumentNullException.ThrowIfNull(roster);
        if (players is null) return Nothing;
        var listed = new Dictionary<string, RoulettePlayer>(StringComparer.Ordinal);
        foreach (var p in players)
            if (p is not null && !string.IsNullOrEmpty(p.UserName)) listed.TryAdd(p.UserName, p);

        var known = new HashSet<string>(StringComparer.Ordinal);
        var fill = new List<RoulettePlayer>();
        var remove = new List<string>();
        foreach (var entry in roster)
        {
            var name = userName(entry);
            known.Add(name);
            if (!listed.TryGetValue(name, out var player)) remove.Add(name);
            else if (awaitingDetails(entry)) fill.Add(player);
        }
        var seat = listed.Values.Where(p => !known.Contains(p.UserName)).ToList();
        return new SeatPlan(seat, fill, remove);
    }
}
