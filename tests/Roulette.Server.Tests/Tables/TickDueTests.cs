using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Matches;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

/// <summary>
/// A table ticked only from the time it says it needs a tick behaves exactly as one ticked at every period:
/// the same messages to the same players at the same moments, the same stacks, the same close.
/// </summary>
public sealed class TickDueTests
{
    private const double Period = 0.1;

    public static TheoryData<string, double, double, double> Timings => new()
    {
        // case, grace seconds, idle seconds, empty-close seconds
        { "the server's defaults", 60, 60, 300 },
        { "short grace, idle and close", 7, 25, 10 },
        { "no idle check, no close when empty", 5, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public async Task Ticking_only_when_due_changes_nothing_the_players_see(string @case, double grace, double idle, double emptyClose)
    {
        var always = new Run(grace, idle, emptyClose, onlyWhenDue: false);
        var due = new Run(grace, idle, emptyClose, onlyWhenDue: true);
        foreach (var run in new[] { always, due })
        {
            await run.PlayAsync();
        }

        Assert.True(always.Ticks > due.Ticks * 3, $"{@case}: {due.Ticks} ticks when due against {always.Ticks} every period");
        Assert.Equal(always.Log, due.Log);
        Assert.Equal(always.Harness.Context.Closed, due.Harness.Context.Closed);
        Assert.Equal(always.Harness.Context.Label, due.Harness.Context.Label);
        foreach (var name in Run.Names)
        {
            var player = TableHarness.Player(name);
            Assert.Equal(always.Harness.Bank.Wallet(player.UserId), due.Harness.Bank.Wallet(player.UserId));
        }
    }

    /// <summary>One table driven through a scripted evening: each step is one period of the host's clock.</summary>
    private sealed class Run(double grace, double idle, double emptyClose, bool onlyWhenDue)
    {
        public static readonly string[] Names = ["alice", "bob", "carol", "dave"];

        public TableHarness Harness { get; } = new(o =>
        {
            o.BettingSeconds = 8;
            o.RestartTimeoutSeconds = 6;
            o.GraceSeconds = grace;
            o.IdleSeconds = idle;
            o.EmptyCloseSeconds = emptyClose;
        });

        public List<string> Log { get; } = [];

        public int Ticks { get; private set; }

        private int _logged;

        public async Task PlayAsync()
        {
            var alice = TableHarness.Player("alice");
            var bob = TableHarness.Player("bob");
            var carol = TableHarness.Player("carol");
            var dave = TableHarness.Player("dave");
            Harness.Seeds.Next(7, 0, 32, 19, 7, 26);
            var script = new Dictionary<int, Func<Task>>
            {
                [0] = () => Harness.SitAsync(alice),
                [3] = () => Harness.SitAsync(bob),
                // Carol joins but never buys in: her hold runs out.
                [5] = async () => await Harness.JoinAsync(carol),
                [12] = () => Harness.BetAsync(alice, TableLayout.RedSpot, 50),
                [20] = () => Harness.BetAsync(bob, TableLayout.BlackSpot, 100),
                // Bob's socket drops with his bet on the table; he comes back in a later round.
                [40] = () => Harness.LeaveSocketAsync(bob),
                [110] = () => Ready(alice),
                [200] = () => Harness.BetAsync(alice, TableLayout.OddSpot, 25),
                [230] = () => Harness.JoinAsync(bob),
                [231] = () => Harness.SendAsync(bob, MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagIN")),
                [260] = () => Harness.BetAsync(bob, TableLayout.EvenSpot, 10),
                [300] = () => Ready(alice),
                [301] = () => Ready(bob),
                [420] = () => Harness.SitAsync(dave),
                // Everyone goes quiet or away: idle players drop, the grace runs out, the table empties and closes.
                [600] = () => Harness.LeaveSocketAsync(dave),
                [601] = () => Harness.LeaveSocketAsync(alice),
            };
            for (var step = 0; step <= 6000 && !Harness.Context.Closed; step++)
            {
                if (script.TryGetValue(step, out var act))
                {
                    await act();
                    Record(step);
                }
                Harness.Clock.Advance(Period);
                if (!onlyWhenDue || Harness.Clock.GetUtcNow() >= ((IMatchHandler)Harness.Table).NextTickDue)
                {
                    Ticks++;
                    await Harness.Table.TickAsync();
                    Record(step);
                }
            }
        }

        private Task Ready(Presence presence) => Harness.SendAsync(presence, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.GetOpponents());

        /// <summary>What the table sent since the last step, with the step it was sent in (ticks and messages alike).</summary>
        private void Record(int step)
        {
            var sent = Harness.Context.Sent;
            for (; _logged < sent.Count; _logged++)
            {
                var message = sent[_logged];
                Log.Add($"{step}: {message.Code} {message.Body} to {string.Join(",", message.To.Select(p => p.Username))}");
            }
        }
    }
}
