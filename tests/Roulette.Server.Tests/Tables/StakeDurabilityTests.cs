/*
 * Checks that coins survive failures between a table and its bank: a crash, a settlement that
 * fails or whose answer is lost, a failed cash-out and a shutdown. The tests drive a TableHarness
 * directly, setting failure counters on its bank and then stepping the table so that it retries.
 * Wallets start at 10,000 and a buy-in moves coins from there to a stack, so expected values
 * follow by plain arithmetic. A stake stays inside the bank's stack until the round is settled,
 * which is why an unsettled bet can be returned whole.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Server.Tables;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

public sealed class StakeDurabilityTests
{
    [Fact]
    public async Task Stakes_on_the_table_when_the_server_dies_go_back_to_the_wallets_at_restart()
    {
        // The bets of 100 and 1000 never reached the bank as movements, so returning the stacks of
        // 1000 and 2000 brings both wallets back to 10,000.
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        await table.SitAsync(alice, buyIn: 1000);
        await table.SitAsync(bob, buyIn: 2000);
        await table.BetAsync(alice, 17, chip: 100);
        await table.BetAsync(bob, 2009, chip: 1000);

        // The process dies here: the table object is gone without settling or cashing out.
        var returned = await table.Bank.ReturnAllStacksAsync();

        // Two stacks were returned, one for each seated player; the bets do not count separately.
        Assert.Equal(2, returned);
        Assert.Equal(10_000, table.Bank.Wallet(alice.UserId));
        Assert.Equal(10_000, table.Bank.Wallet(bob.UserId));
        Assert.Empty(await table.Bank.StacksAsync());
    }

    [Fact]
    public async Task A_round_the_bank_cannot_record_waits_and_is_paid_once_when_it_can()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        // Fixes the coming spin. With this seed the bet on 2009 wins even money, so 100 staked
        // turns 1000 into 1100.
        table.Seeds.Next(1);
        await table.SitAsync(alice, buyIn: 1000);
        await table.BetAsync(alice, 2009, chip: 100);
        // The attempt at closing and the one in the first step fail; the second step succeeds.
        // That makes the 3 settle calls checked at the end.
        table.Bank.FailNextSettlements = 2;

        await table.CloseBettingAsync();
        Assert.Equal(RoundPhase.Settling, table.Table.Phase);
        await table.BetAsync(alice, 2010, chip: 10);  // no bets while the result is pending
        // The late bet is refused with its position, just as a bet after closing is, though the
        // result has not been announced.
        Assert.Equal("2010", table.Context.Last(alice, (long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips).Body);
        // Players must not see a result the bank has not recorded.
        Assert.Equal(0, table.Count(alice, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION));
        await table.StepAsync(1);
        await table.StepAsync(1);

        Assert.Equal(RoundPhase.Results, table.Table.Phase);
        Assert.Equal(1, table.Count(alice, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION));
        Assert.Equal(1100, table.Bank.Stack("table-1", alice.UserId));
        Assert.Equal(3, table.Bank.SettleCalls);
    }

    [Fact]
    public async Task A_settlement_whose_answer_was_lost_is_not_paid_a_second_time()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        table.Seeds.Next(1);
        await table.SitAsync(alice, buyIn: 1000);
        await table.BetAsync(alice, 2009, chip: 100);
        // The opposite of a plain failure: the bank has already moved the coins, so a blind retry
        // would bring the stack to 1200.
        table.Bank.LoseNextSettleAnswer = true;

        await table.CloseBettingAsync();  // written, but the table hears a failure
        await table.StepAsync(1);         // the retry finds the round recorded

        Assert.Equal(1100, table.Bank.Stack("table-1", alice.UserId));
        // Finding the round already recorded still has to count as success, or the players would
        // never get their result.
        Assert.Equal(1100, Assert.Single(table.LastBody<RouletteWheelobject>(alice, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION).PlayersCoins!).Coins);
        // A single ledger entry shows that the retry moved nothing, which the stack alone would
        // not show if two entries cancelled out.
        Assert.Single(table.Bank.Ledger, l => l.Kind.StartsWith("round"));
    }

    [Fact]
    public async Task Leaving_while_the_result_is_pending_cashes_out_after_it_is_recorded()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        // With this seed the bet on 2009 loses its 100.
        table.Seeds.Next(2);
        await table.SitAsync(alice, buyIn: 1000);
        await table.SitAsync(bob);
        await table.BetAsync(alice, 2009, chip: 100);
        table.Bank.FailNextSettlements = 1;
        await table.CloseBettingAsync();

        await table.SendAsync(alice, MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());
        // The leave request is accepted but held back. Cashing out now would hand back all 1000
        // and leave nothing to take the lost 100 from.
        Assert.Equal(1000, table.Bank.Stack("table-1", alice.UserId));
        await table.StepAsync(1);

        // The step settles first and cashes out after: 10,000 - 1000 + 900 = 9,900.
        Assert.Equal(9_900, table.Bank.Wallet(alice.UserId));
        Assert.Equal(0, table.Bank.Stack("table-1", alice.UserId));
        Assert.Equal(1, table.Count(bob, MatchMessageType.OPCODE_LEAVE_PLAYER));
    }

    [Fact]
    public async Task Many_rounds_keep_every_coin_accounted_for_in_the_ledger()
    {
        var table = new TableHarness();
        var players = new[] { "a", "b", "c" }.Select(n => TableHarness.Player(n)).ToArray();
        foreach (var p in players)
            await table.SitAsync(p, buyIn: 5000);
        // A mix of layout positions; players start at neighbouring entries and move on by one each
        // round, so they bet on different spots in the same round.
        var spots = new[] { 370, 37, 1000, 1114, 1300, 2031, 2009, 2012, 2014, 1205 };
        for (var round = 0; round < 20; round++)
        {
            // Since 7 and 38 share no factor, the 20 rounds use 20 different values, for example
            // 0, 7, 14 and, in round 6, 42 % 38 = 4.
            table.Seeds.Next((round * 7) % 38);
            for (var i = 0; i < players.Length; i++)
                await table.BetAsync(players[i], spots[(round + i) % spots.Length], chip: i == 0 ? 100 : 10);
            await table.CloseBettingAsync();
            // All three ask for the restart, so the next pass of the loop finds the betting open
            // again.
            foreach (var p in players)
                await table.SendAsync(p, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        }

        foreach (var p in players)
        {
            // Only round entries are summed: a buy-in moves coins between wallet and stack and
            // leaves the player's total unchanged.
            var moved = table.Bank.Ledger.Where(l => l.UserId == p.UserId && l.Kind.StartsWith("round")).Sum(l => l.Amount);
            Assert.Equal(10_000 + moved, table.Bank.Total(p.UserId));
            await table.SendAsync(p, MatchMessageType.OPCODE_REQ_PLAYER_COINS, OutgoingBodies.RequestPlayerCoins(p.Username));
            // The table's own count of a player's coins must agree with the bank's stack, or bets
            // would be judged against the wrong amount.
            Assert.Equal(table.Bank.Stack("table-1", p.UserId), table.LastBody<PlayerCoinsDataParsing>(p, MatchMessageType.OPCODE_PLAYER_COINS_DATA).Coins);
        }
        // One call per round: nothing was retried, and no round was skipped.
        Assert.Equal(20, table.Bank.SettleCalls);
    }

    [Fact]
    public async Task A_stack_the_bank_cannot_take_back_after_the_grace_stays_seated_until_it_can()
    {
        // The grace runs from the loss of the socket; the 10 seconds match the step below.
        var table = new TableHarness(o => o.GraceSeconds = 10);
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        await table.SitAsync(alice, buyIn: 1000);
        await table.SitAsync(bob);
        await table.LeaveSocketAsync(alice);
        // Only the first attempt fails, the one made when the grace ends.
        table.Bank.FailNextCashOuts = 1;

        await table.StepAsync(10);
        Assert.Equal(1000, table.Bank.Stack("table-1", alice.UserId));
        // Bob is not told of a departure while alice's coins are still at the table, because her
        // seat is still hers.
        Assert.Equal(0, table.Count(bob, MatchMessageType.OPCODE_LEAVE_PLAYER));
        // A short step is enough, as the retry comes with the next tick and not after another
        // grace.
        await table.StepAsync(0.1);

        Assert.Equal(10_000, table.Bank.Wallet(alice.UserId));
        Assert.Equal(1, table.Count(bob, MatchMessageType.OPCODE_LEAVE_PLAYER));
    }

    [Fact]
    public async Task Shutting_down_returns_every_stack_it_can_and_leaves_the_rest_for_the_next_start()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        await table.SitAsync(alice, buyIn: 1000);
        await table.SitAsync(bob, buyIn: 1000);
        await table.BetAsync(bob, 2009, chip: 100);
        // The one failure falls on alice's cash-out, and the table must still go on to bob's.
        table.Bank.FailNextCashOuts = 1;

        await table.Table.TerminateAsync("server shutting down");

        Assert.Equal(1000, table.Bank.Stack("table-1", alice.UserId));
        // Bob gets his full 1000 back, including the 100 on the unsettled bet.
        Assert.Equal(10_000, table.Bank.Wallet(bob.UserId));
        // Stands for the next start, which picks up the stack that the shutdown left in the bank.
        await table.Bank.ReturnAllStacksAsync();
        Assert.Equal(10_000, table.Bank.Wallet(alice.UserId));
    }
}
