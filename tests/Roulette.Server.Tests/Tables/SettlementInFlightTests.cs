/*
 * Drives a table whose bank can hold its settlement write, to pin down what happens before, during
 * and after it. Tests start from ClosedRoundInFlightAsync, act while the write is pending, then
 * end it through the bank. DeliverCallsAsync then hands the finished write back to the table and
 * returns how many calls it delivered; the phase leaves Settling only if the write succeeded. The
 * shutdown tests skip that step, because TerminateAsync waits for the write itself.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Matches;
using Roulette.Server.Tables;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

/// <summary>
/// The bank's write of a closed round runs beside the table's turn: the test holds the write and lands, fails or
/// cancels it by hand, and delivers the host's call after it. Meanwhile every message is answered at once, no
/// result is published, and no coin moves twice or goes missing.
/// </summary>
public sealed class SettlementInFlightTests
{
    private const long Result = (long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION;

    /// <summary>Nothing here should wait at all: a call that does (a turn awaiting the held write) fails at this limit.</summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(10);

    /// <summary>Alice (1000 at the table) bets 100 on red, bob (1000) 10 on black; the number is 1 (red); the round closes with its write held.</summary>
    private static async Task<(TableHarness Table, Presence Alice, Presence Bob)> ClosedRoundInFlightAsync()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        table.Seeds.Next(1);
        await table.SitAsync(alice, buyIn: 1000).WaitAsync(_limit);
        await table.SitAsync(bob, buyIn: 1000).WaitAsync(_limit);
        await table.BetAsync(alice, TableLayout.RedSpot, chip: 100).WaitAsync(_limit);
        await table.BetAsync(bob, TableLayout.BlackSpot, chip: 10).WaitAsync(_limit);
        // Must be set before the close, since closing starts the write. It stays on, so a retried
        // write is held as well.
        table.Bank.HoldSettlements = true;
        await table.CloseBettingAsync().WaitAsync(_limit);
        Assert.Equal(RoundPhase.Settling, table.Table.Phase);
        Assert.Equal(1, table.Bank.Held);
        // The table has handed the host exactly one task to await, and it is still pending.
        Assert.False(Assert.Single(table.Context.Awaited).IsCompleted);
        return (table, alice, bob);
    }

    [Fact]
    public async Task Messages_during_the_write_are_answered_at_once_and_the_result_waits_for_the_write()
    {
        var (table, alice, bob) = await ClosedRoundInFlightAsync();

        // Each call completes on its own while the write is held: nothing of the turn waits for the bank.
        var bet = table.BetAsync(alice, TableLayout.EvenSpot);
        var chat = table.Table.MessageAsync(bob, (long)MatchMessageType.OPCODE_SEND_SMS, OutgoingBodies.SendSms("hurry"));
        var ping = table.Table.MessageAsync(bob, MatchOpcodes.OPCODE_PING, OutgoingBodies.Ping());
        var tick = table.StepAsync(1);
        Assert.True(bet.IsCompletedSuccessfully && chat.IsCompletedSuccessfully && ping.IsCompletedSuccessfully && tick.IsCompletedSuccessfully);
        // A bet after the close is refused: alice gets her spot's position back in an undo
        // message.
        Assert.Equal(TableLayout.EvenSpot.ToString(System.Globalization.CultureInfo.InvariantCulture),
            table.Context.Last(alice, (long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips).Body);
        Assert.Equal(1, table.Count(alice, MatchMessageType.OPCODE_SEND_SMS));
        Assert.Equal(0, table.Count(alice, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION));
        Assert.Equal(1, table.Bank.Held);
        // Nothing has finished, so there is nothing to deliver and the phase cannot move yet.
        Assert.Equal(0, await table.DeliverCallsAsync().WaitAsync(_limit));

        table.Bank.LandHeld();
        Assert.Equal(1, await table.DeliverCallsAsync().WaitAsync(_limit));

        Assert.Equal(RoundPhase.Results, table.Table.Phase);
        var result = table.LastBody<RouletteWheelobject>(alice, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION);
        Assert.Equal(1, result.WheelNumber);
        // Alice wins 100 on red and bob loses 10 on black. The list follows the order in which
        // they sat down.
        Assert.Equal([1100, 990], result.PlayersCoins!.Select(c => c.Coins));
        Assert.Single(table.Context.To(bob, Result));
        Assert.Equal(1100, table.Bank.Stack("table-1", alice.UserId));
        Assert.Equal(990, table.Bank.Stack("table-1", bob.UserId));
        // No second call, no second result: the write was started once and its task served once.
        Assert.Equal(0, await table.DeliverCallsAsync().WaitAsync(_limit));
        // A further tick in the Results phase must neither publish again nor start another write.
        await table.StepAsync(1).WaitAsync(_limit);
        Assert.Single(table.Context.To(alice, Result));
        Assert.Equal(1, table.Bank.SettleCalls);
    }

    [Fact]
    public async Task While_the_write_is_held_the_table_wants_no_tick_but_a_check_every_few_seconds()
    {
        var (table, _, _) = await ClosedRoundInFlightAsync();
        var started = table.Clock.GetUtcNow();
        var handler = (IMatchHandler)table.Table;

        Assert.Equal(started + RouletteTable.InFlightCheck, handler.NextTickDue);
        // The clock is now one second past the first check, yet the next is due at two intervals
        // from the start, so a late tick does not shift the schedule.
        await table.StepAsync(RouletteTable.InFlightCheck.TotalSeconds + 1).WaitAsync(_limit);
        Assert.Equal(started + 2 * RouletteTable.InFlightCheck, handler.NextTickDue);

        table.Bank.LandHeld();
        // A finished write makes the table due at once instead of at the next check.
        Assert.Equal(table.Clock.GetUtcNow(), handler.NextTickDue);
        Assert.Equal(1, await table.DeliverCallsAsync().WaitAsync(_limit));
        Assert.Equal(RoundPhase.Results, table.Table.Phase);
    }

    /// <summary>
    /// How the first write ends. In the first two cases no coins have moved; in the last they have,
    /// but the table is told of a failure.
    /// </summary>
    public enum Outcome
    {
        Failed,
        Cancelled,
        WrittenButAnswerLost,
    }

    [Theory]
    [InlineData(Outcome.Failed)]
    [InlineData(Outcome.Cancelled)]
    [InlineData(Outcome.WrittenButAnswerLost)]
    public async Task A_write_that_does_not_land_is_logged_and_started_again_at_the_next_tick_and_pays_once(Outcome outcome)
    {
        var (table, alice, bob) = await ClosedRoundInFlightAsync();
        switch (outcome)
        {
            case Outcome.Failed:
                table.Bank.FailHeld();
                break;
            case Outcome.Cancelled:
                table.Bank.CancelHeld();
                break;
            case Outcome.WrittenButAnswerLost:
                // Set before LandHeld, which completes the write and uses up the flag.
                table.Bank.LoseNextSettleAnswer = true;
                table.Bank.LandHeld();
                break;
        }

        // An unsuccessful write is delivered like a landed one, so the count is 1, but the table
        // stays in Settling and publishes nothing.
        Assert.Equal(1, await table.DeliverCallsAsync().WaitAsync(_limit));
        Assert.Equal(RoundPhase.Settling, table.Table.Phase);
        Assert.Equal(0, table.Count(alice, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION));
        Assert.Contains(table.Logs.Lines, l => l.Contains("not recorded yet, retrying", StringComparison.Ordinal));

        // This short step brings the tick that starts the second write, which the bank holds again
        // until LandHeld.
        await table.StepAsync(0.1).WaitAsync(_limit);
        Assert.Equal(2, table.Bank.SettleCalls);
        table.Bank.LandHeld();
        Assert.Equal(1, await table.DeliverCallsAsync().WaitAsync(_limit));

        Assert.Equal(RoundPhase.Results, table.Table.Phase);
        Assert.Single(table.Context.To(alice, Result));
        // In the lost-answer case the first write already paid, so the repeat must be recognised
        // as the same round; paying twice would give alice 1200.
        Assert.Equal(1100, table.Bank.Stack("table-1", alice.UserId));
        Assert.Equal(990, table.Bank.Stack("table-1", bob.UserId));
        // One entry for alice and one for bob, although the bank was asked twice.
        Assert.Equal(2, table.Bank.Ledger.Count(l => l.Kind.StartsWith("round", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_player_who_leaves_during_the_write_is_cashed_out_with_the_settled_stack_once_it_lands()
    {
        var (table, alice, bob) = await ClosedRoundInFlightAsync();

        // Two leave messages and a dropped socket all ask for the same departure; together they
        // may cause just one cash-out.
        await table.SendAsync(alice, MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch()).WaitAsync(_limit);
        await table.SendAsync(alice, MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch()).WaitAsync(_limit);
        await table.LeaveSocketAsync(alice).WaitAsync(_limit);
        // Until the write lands her coins stay put: 1000 on the table and 9,000 in the wallet.
        // Cashing out now would pay the stack from before the win.
        Assert.Equal(1000, table.Bank.Stack("table-1", alice.UserId));
        Assert.Equal(9_000, table.Bank.Wallet(alice.UserId));
        Assert.Equal(0, table.Count(bob, MatchMessageType.OPCODE_LEAVE_PLAYER));

        table.Bank.LandHeld();
        Assert.Equal(1, await table.DeliverCallsAsync().WaitAsync(_limit));

        // The 9,000 in the wallet plus the settled stack of 1100.
        Assert.Equal(10_100, table.Bank.Wallet(alice.UserId));
        Assert.Equal(0, table.Bank.Stack("table-1", alice.UserId));
        Assert.Equal(10_100, table.Bank.Total(alice.UserId));
        Assert.Single(table.Bank.Ledger, l => l.UserId == alice.UserId && l.Kind == "cash-out");
        Assert.Equal(1, table.Count(bob, MatchMessageType.OPCODE_LEAVE_PLAYER));
        Assert.Equal(990, table.Bank.Stack("table-1", bob.UserId));
    }

    [Fact]
    public async Task A_shutdown_during_the_write_waits_for_it_before_it_cashes_anyone_out()
    {
        var (table, alice, bob) = await ClosedRoundInFlightAsync();

        // Not awaited here: it cannot finish until the test lands the write below.
        var shutdown = table.Table.TerminateAsync("server shutting down");
        Assert.False(shutdown.IsCompleted);
        Assert.Equal(1000, table.Bank.Stack("table-1", alice.UserId));
        Assert.DoesNotContain(table.Bank.Ledger, l => l.Kind == "cash-out");

        table.Bank.LandHeld();
        await shutdown.WaitAsync(_limit);

        // Alice gets 9,000 + 1100 and bob 9,000 + 990, so both are paid from settled stacks.
        Assert.Equal(10_100, table.Bank.Wallet(alice.UserId));
        Assert.Equal(9_990, table.Bank.Wallet(bob.UserId));
        Assert.Empty(await table.Bank.StacksAsync());
        // The result is still sent to the players, although the table is closing.
        Assert.Single(table.Context.To(alice, Result));
        Assert.True(table.Context.Closed);
        Assert.Equal(1, table.Bank.SettleCalls);
    }

    [Fact]
    public async Task A_shutdown_whose_waited_write_failed_tries_once_more_then_cashes_out_the_settled_stacks()
    {
        var (table, alice, bob) = await ClosedRoundInFlightAsync();

        var shutdown = table.Table.TerminateAsync("server shutting down");
        // Taken before the failure, because FailHeld may let the shutdown start its retry at once;
        // asked for afterwards, it could mean a later write that never comes.
        var second = table.Bank.NextHeld;
        table.Bank.FailHeld();
        // The second write is held too; the shutdown waits for it as for the first.
        await second.WaitAsync(_limit);
        Assert.False(shutdown.IsCompleted);
        Assert.DoesNotContain(table.Bank.Ledger, l => l.Kind == "cash-out");
        table.Bank.LandHeld();
        await shutdown.WaitAsync(_limit);

        // The failed write and one retry; the wallets below show that the round was paid once.
        Assert.Equal(2, table.Bank.SettleCalls);
        Assert.Equal(10_100, table.Bank.Wallet(alice.UserId));
        Assert.Equal(9_990, table.Bank.Wallet(bob.UserId));
        Assert.Empty(await table.Bank.StacksAsync());
    }
}
