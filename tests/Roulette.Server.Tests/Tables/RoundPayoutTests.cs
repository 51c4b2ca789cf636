/*
 * Checks the coins a settled bet returns, with the winning number fixed in advance through the
 * harness's seed source. A test queues a number, seats alice, bets, closes betting, then compares
 * the published result with the bank's stack and ledger. The theory covers one bet per case; the
 * fact checks that several bets are netted into one ledger entry.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

public sealed class RoundPayoutTests
{
    // A chip of 10 on one spot; "returned" is what comes back to the stack (stake plus winnings, or nothing).
    [Theory]
    [InlineData(370, 0, 360)]     // straight on 0
    [InlineData(370, 37, 0)]
    [InlineData(37, 37, 360)]     // straight on 00
    [InlineData(17, 17, 360)]
    [InlineData(17, 18, 0)]
    [InlineData(1000, 0, 180)]    // split 0-00
    [InlineData(1000, 37, 180)]
    [InlineData(1001, 1, 180)]    // split 0-1
    [InlineData(1001, 2, 0)]
    [InlineData(1100, 2, 120)]    // street 1-2-3
    [InlineData(1114, 37, 120)]   // street 00-2-3
    [InlineData(1112, 0, 120)]    // street 0-1-2
    [InlineData(1200, 5, 90)]     // corner 1-2-4-5
    [InlineData(1200, 3, 0)]
    [InlineData(1300, 37, 70)]    // five numbers 0-00-1-2-3
    [InlineData(1300, 4, 0)]
    [InlineData(1400, 6, 60)]     // six line 1-6
    [InlineData(1400, 7, 0)]
    [InlineData(2031, 34, 30)]    // column 1, 4 … 34
    [InlineData(2031, 0, 0)]
    [InlineData(2023, 36, 30)]    // dozen 25-36
    [InlineData(2023, 37, 0)]
    [InlineData(2009, 1, 20)]     // red
    [InlineData(2009, 0, 0)]
    [InlineData(2009, 37, 0)]
    [InlineData(2010, 2, 20)]     // black
    [InlineData(2011, 35, 20)]    // odd
    [InlineData(2012, 36, 20)]    // even
    [InlineData(2012, 0, 0)]      // 0 is not even
    [InlineData(2013, 18, 20)]    // 1-18
    [InlineData(2014, 19, 20)]    // 19-36
    [InlineData(2014, 37, 0)]
    public async Task A_bet_of_10_returns_the_American_payout(int spot, int number, long returned)
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        // Queued before alice sits, because a round's seed is committed at its opening, before any
        // bet.
        table.Seeds.Next(number);
        await table.SitAsync(alice, buyIn: 1000);

        await table.BetAsync(alice, spot, chip: 10);
        Assert.Equal("10", table.Context.Last(alice, (long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Body);
        await table.CloseBettingAsync();

        var result = table.LastBody<RouletteWheelobject>(alice, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION);
        Assert.Equal(number, result.WheelNumber);
        // 990 is the 1000 buy-in less the stake of 10. A straight win on 17 gives 990 + 360 =
        // 1350; a loss leaves 990.
        Assert.Equal(990 + returned, Assert.Single(result.PlayersCoins!).Coins);
        Assert.Equal(990 + returned, table.Bank.Stack("table-1", alice.UserId));
        var win = table.LastBody<RWinData>(alice, MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT);
        // The win message excludes the stake, so a return of 360 reports 350. A loss reports 0,
        // not -10.
        Assert.Equal(returned == 0 ? 0 : returned - 10, win.Amount);
        if (returned == 0)
            Assert.Equal(new Lost(spot, 4, 10), Assert.Single(result.Lost!));
        else
            Assert.Equal(new Won(spot, 0, "alice", 10), Assert.Single(result.Won!));
        // Total covers wallet and stack together, starting from 10,000, so the buy-in itself does
        // not change it.
        Assert.Equal(10_000 - 10 + returned, table.Bank.Total(alice.UserId));
    }

    [Fact]
    public async Task Several_bets_of_one_player_are_settled_as_one_net_change()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        table.Seeds.Next(32); // red, even, high, third column, third dozen
        await table.SitAsync(alice, buyIn: 1000);

        // The three bets stake 160 and return 200 + 0 + 360 = 560, a net gain of 400.
        await table.BetAsync(alice, 2009, chip: 100);  // red wins 100
        await table.BetAsync(alice, 2010, chip: 50);   // black loses 50
        await table.BetAsync(alice, 32, chip: 10);     // straight wins 350
        Assert.Equal("160", table.Context.Last(alice, (long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Body);
        await table.CloseBettingAsync();

        Assert.Equal(1000 + 100 - 50 + 350, table.Bank.Stack("table-1", alice.UserId));
        // The message adds up the winning bets only, 100 + 350; the 50 lost on black is not taken
        // off.
        Assert.Equal(450, table.LastBody<RWinData>(alice, MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT).Amount);
        // Single fails if the bank writes one entry per bet instead of one for the round.
        var settled = Assert.Single(table.Bank.Ledger, l => l.Kind.StartsWith("round"));
        Assert.Equal(400, settled.Amount);
    }
}
