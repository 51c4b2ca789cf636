/*
 * Checks undo and clear on a table driven directly through TableHarness, without a server. Each
 * test seats players, places bets, sends a take-back and then reads the messages the table's
 * context recorded for a player. Total, Coins and Notice look only at the latest message of their
 * kind, so they have to be called before a later step sends a newer one. Seats are given in the
 * order of sitting down, Alice 0 and Bob 1.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Tables;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

public sealed class TakeBackTests
{
    /// <summary>
    /// Undo and clear are sent with this same body, so the opcode alone tells them apart.
    /// </summary>
    private static readonly string _empty = OutgoingBodies.GetOpponents();

    /// <summary>
    /// The body is compared as plain text: "110" is the sum of the player's open bets.
    /// </summary>
    private static string Total(TableHarness table, Matches.Presence player)
        => table.Context.Last(player, (long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Body;

    /// <summary>
    /// Coins from the last coin message this player received, which may be about somebody else at
    /// the table.
    /// </summary>
    private static int Coins(TableHarness table, Matches.Presence player)
        => table.LastBody<PlayerCoinsDataParsing>(player, MatchMessageType.OPCODE_PLAYER_COINS_DATA).Coins;

    /// <summary>
    /// The notice is a JSON string, so it is parsed before it is compared with the table's
    /// constants.
    /// </summary>
    private static string Notice(TableHarness table, Matches.Presence player)
        => MatchJson.Parse<string>(table.Context.Last(player, MatchOpcodes.OPCODE_TABLE_NOTICE).Body);

    [Fact]
    public async Task Undo_takes_back_the_last_bet_and_clear_the_rest_and_everyone_sees_the_chips_go()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        await table.SitAsync(alice, buyIn: 1000);
        await table.SitAsync(bob, buyIn: 1000);
        await table.BetAsync(alice, TableLayout.RedSpot, chip: 100);
        await table.BetAsync(alice, 5, chip: 10);
        await table.BetAsync(alice, 2021, chip: 50);

        // Of 100 + 10 + 50 the newest bet goes, leaving 110.
        await table.SendAsync(alice, MatchOpcodes.OPCODE_UNDO_BET, _empty);

        Assert.Equal("110", Total(table, alice));
        // Bob's last coin message is about Alice: 1000 − 110 = 890. His own coins would still be
        // 1000.
        Assert.Equal(890, Coins(table, bob));
        var undone = MatchJson.Parse<RAnimPlayer>(table.Context.Last(bob, MatchOpcodes.OPCODE_BETS_TAKEN_BACK).Body);
        Assert.Equal((0, 50, 2021), (undone.Seatnumber, undone.Bet!.Single().SelectChip, undone.Bet!.Single().BetPos));

        await table.SendAsync(alice, MatchOpcodes.OPCODE_CLEAR_BETS, _empty);

        Assert.Equal("0", Total(table, alice));
        Assert.Equal(1000, Coins(table, alice));
        var cleared = MatchJson.Parse<RAnimPlayer>(table.Context.Last(alice, MatchOpcodes.OPCODE_BETS_TAKEN_BACK).Body);
        // Clear sends the remaining bets in one message, in the order they were placed.
        Assert.Equal([(100, TableLayout.RedSpot), (10, 5)], cleared.Bet!.Select(b => (b.SelectChip, b.BetPos)));
        await table.CloseBettingAsync();
        var result = table.LastBody<RouletteWheelobject>(alice, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION);
        // With no bets left the round still gives a result, with lists that are empty and not
        // null.
        Assert.Empty(result.Won!);
        Assert.Empty(result.Lost!);
    }

    [Fact]
    public async Task Repeated_undo_takes_back_one_bet_at_a_time_until_nothing_is_left()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        await table.SitAsync(alice, buyIn: 1000);
        await table.BetAsync(alice, TableLayout.RedSpot, chip: 100);
        // Same spot as before on purpose: the two chips must stay separate bets, so the first undo
        // leaves 100 and not 0.
        await table.BetAsync(alice, TableLayout.RedSpot, chip: 10);

        string[] totals = [];
        for (var i = 0; i < 2; i++)
        {
            await table.SendAsync(alice, MatchOpcodes.OPCODE_UNDO_BET, _empty);
            totals = [.. totals, Total(table, alice)];
        }
        // Nothing is left now, so this undo and the clear after it each get a notice. The count of
        // two also proves that the successful undos sent none.
        await table.SendAsync(alice, MatchOpcodes.OPCODE_UNDO_BET, _empty);
        await table.SendAsync(alice, MatchOpcodes.OPCODE_CLEAR_BETS, _empty);

        Assert.Equal(["100", "0"], totals);
        Assert.Equal(2, table.Context.To(alice, MatchOpcodes.OPCODE_TABLE_NOTICE).Count());
        Assert.Equal(RouletteTable.NothingToTakeBack, Notice(table, alice));
        Assert.Equal(1000, Coins(table, alice));
    }

    [Fact]
    public async Task Another_player_can_take_back_only_their_own_bets()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        await table.SitAsync(alice, buyIn: 1000);
        await table.SitAsync(bob, buyIn: 1000);
        await table.BetAsync(alice, TableLayout.RedSpot, chip: 100);
        await table.BetAsync(bob, TableLayout.BlackSpot, chip: 50);

        await table.SendAsync(bob, MatchOpcodes.OPCODE_CLEAR_BETS, _empty);
        // Bob's only bet went with the clear. This undo must end in a notice and not reach for
        // Alice's bet.
        await table.SendAsync(bob, MatchOpcodes.OPCODE_UNDO_BET, _empty);

        Assert.Equal("100", Total(table, alice));
        Assert.Equal(RouletteTable.NothingToTakeBack, Notice(table, bob));
        var taken = MatchJson.Parse<RAnimPlayer>(table.Context.Last(alice, MatchOpcodes.OPCODE_BETS_TAKEN_BACK).Body);
        // Alice is told whose chips went: seat 1, on black.
        Assert.Equal((1, TableLayout.BlackSpot), (taken.Seatnumber, taken.Bet!.Single().BetPos));
    }

    [Theory]
    [InlineData(MatchOpcodes.OPCODE_UNDO_BET)]
    [InlineData(MatchOpcodes.OPCODE_CLEAR_BETS)]
    public async Task A_take_back_after_the_close_is_refused_and_the_bets_are_settled(long opcode)
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        await table.SitAsync(alice, buyIn: 1000);
        await table.BetAsync(alice, TableLayout.RedSpot, chip: 100);
        // Only the clock moves here. The table is stepped further down, so the take-back arrives
        // after betting time is up but before that step.
        table.Clock.Advance(table.Options.BettingSeconds);

        await table.SendAsync(alice, opcode, _empty);

        Assert.Equal(RouletteTable.TakeBackClosed, Notice(table, alice));
        Assert.Empty(table.Context.To(alice, MatchOpcodes.OPCODE_BETS_TAKEN_BACK));
        await table.StepAsync(0);
        var result = table.LastBody<RouletteWheelobject>(alice, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION);
        // The number decides which list the bet lands in, so both are counted together; exactly
        // one entry shows that the refused take-back left the bet in place.
        Assert.Single(result.Won!.Concat<object>(result.Lost!));
    }

    [Fact]
    public async Task A_take_back_from_someone_not_seated_is_refused()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        var watcher = TableHarness.Player("watcher");
        await table.SitAsync(alice, buyIn: 1000);
        // Joined but never bought in, so the watcher has a connection and no seat.
        await table.JoinAsync(watcher);

        await table.SendAsync(watcher, MatchOpcodes.OPCODE_UNDO_BET, _empty);

        Assert.Single(table.Context.To(watcher, MatchOpcodes.OPCODE_TABLE_NOTICE));
        // Alice is seated and would be told of any chips that went, so her silence shows the bets
        // did not change.
        Assert.Empty(table.Context.To(alice, MatchOpcodes.OPCODE_BETS_TAKEN_BACK));
    }
}
