/*
 * Runs SeatPlan.Reconcile on plain user names, with no table behind it, and checks the three lists
 * it returns: players to seat, players to fill in and names to remove. The rows of Cases feed one
 * theory, and a separate fact covers a null player list.
 */
using Roulette.Protocol.Bodies;

namespace Roulette.Game.Tests.Table;

public sealed class SeatPlanTests
{
    private static RoulettePlayer P(string name, int seat = 0) => new() { UserName = name, DisplayName = name.ToUpperInvariant(), SeatNumber = seat };

    public static TheoryData<string[], string[], string[], string[], string[]> Cases => new()
    {
        // roster, waiting for details, server's players, seated, filled / removed in the last column as "-name"
        { ["me", "ann"], [], ["me", "ann"], [], [] },
        { ["me"], [], ["me", "bob"], ["bob"], [] },
        { ["me", "ann"], [], ["me"], [], ["-ann"] },
        // one leave and one join between two updates: equal counts, both handled
        { ["me", "ann"], [], ["me", "bob"], ["bob"], ["-ann"] },
        { ["me", "ann"], ["ann"], ["me", "ann", "cat"], ["cat"], ["ann"] },
        { ["me", "ann", "bob"], [], ["bob", "bob", ""], [], ["-me", "-ann"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_roster_is_reconciled_with_the_server_in_one_pass(string[] roster, string[] waiting, string[] server,
        string[] seated, string[] filledOrRemoved)
    {
        // The array index becomes the seat number, so the last row sends bob at 0 and 1 and a
        // nameless player at 2; none of them is seated again, while me and ann are removed.
        var plan = SeatPlan.Reconcile(roster, n => n, n => waiting.Contains(n), server.Select((n, i) => P(n, i)).ToArray());
        Assert.Equal(seated, plan.ToSeat.Select(p => p.UserName));
        Assert.Equal(filledOrRemoved.Where(s => !s.StartsWith('-')), plan.ToFill.Select(p => p.UserName));
        Assert.Equal(filledOrRemoved.Where(s => s.StartsWith('-')).Select(s => s[1..]), plan.ToRemove);
    }

    [Fact]
    public void An_absent_list_of_players_changes_nothing()
    {
        // Everyone counts as waiting here, so an empty plan shows that a null list stops fills as
        // well as removals.
        Assert.True(SeatPlan.Reconcile(["me", "ann"], n => n, _ => true, null).IsEmpty);
    }
}
