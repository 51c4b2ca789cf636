/*
 * Checks that the table turns down bets it must not take: numbers, spot and opcode that disagree,
 * a bet after closing, a chip above the stack, an unreadable body and a player who has not bought
 * in. Each test sets up a fresh TableHarness, sends the bet and reads the messages recorded there.
 * A refusal shows as an undo message carrying the spot, which AssertRefused checks, while an
 * unreadable body gets no message at all.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

public sealed class BetRefusalTests
{
    /// <summary>
    /// The message opcode and the opcode inside the body are separate columns so that they can
    /// disagree: in the 19-36 row the numbers and spot 2014 fit message 3014, but the body says
    /// 3013. The case text only labels a failure.
    /// </summary>
    public static TheoryData<string, int, int[], int, int> Malformed => new()
    {
        // case, message opcode, numbers, spot, opcode inside the body
        { "straight over two numbers", 3001, [5, 6], 5, 3001 },
        { "split of numbers that do not touch", 3002, [1, 5], 1010, 3002 },
        { "street across rows", 3003, [2, 3, 4], 1100, 3003 },
        { "corner across the column edge", 3004, [3, 4, 6, 7], 1200, 3004 },
        { "five numbers with 4 for 00", 3005, [0, 1, 2, 3, 4], 1300, 3005 },
        { "six line on the spot of another line", 3006, [1, 2, 3, 4, 5, 6], 1401, 3006 },
        { "column with the numbers of a dozen", 3007, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], 2031, 3007 },
        { "dozen on the spot of another dozen", 3008, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], 2022, 3008 },
        { "red with the black numbers", 3009, [2, 4, 6, 8, 10, 11, 13, 15, 17, 20, 22, 24, 26, 28, 29, 31, 33, 35], 2009, 3009 },
        { "black on the red spot", 3010, [2, 4, 6, 8, 10, 11, 13, 15, 17, 20, 22, 24, 26, 28, 29, 31, 33, 35], 2009, 3010 },
        { "odd with the even numbers", 3011, [2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30, 32, 34, 36], 2011, 3011 },
        { "even on an unknown spot", 3012, [2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30, 32, 34, 36], 2099, 3012 },
        { "1-18 with the numbers 19-36", 3013, [19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36], 2013, 3013 },
        { "19-36 whose body names 1-18", 3014, [19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 36], 2014, 3013 },
        { "split whose spot is a straight cell", 3002, [0, 37], 370, 3002 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_bet_that_does_not_fit_its_spot_is_refused_with_the_spot(string @case, int opcode, int[] numbers, int spot, int innerOpcode)
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        await table.SitAsync(alice, buyIn: 1000);

        // Opcode and betposition travel as one-element arrays; the same opcode as a bare string
        // makes the body unreadable, as a later test shows.
        var body = new Protocol.Json.JsonBody().Add("opcode", [innerOpcode]).Add("betNumbers", numbers).Add("betposition", [spot]).ToJson();
        await table.SendAsync(alice, opcode, body);

        AssertRefused(table, alice, spot, @case);
    }

    [Fact]
    public async Task A_bet_after_betting_closed_is_refused()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        await table.SitAsync(alice, buyIn: 1000);
        await table.CloseBettingAsync();

        // Ten coins on red out of 1000 would otherwise fit, which leaves the closed betting as the
        // ground for refusal.
        await table.BetAsync(alice, 2009, chip: 10);

        AssertRefused(table, alice, 2009, "closed");
    }

    [Fact]
    public async Task A_chip_above_the_stack_is_refused_and_the_last_affordable_one_is_taken()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        await table.SitAsync(alice, buyIn: 600);

        await table.BetAsync(alice, 2009, chip: 1000);
        // This check has to come before any bet is accepted, because AssertRefused looks at the
        // whole history of the table.
        AssertRefused(table, alice, 2009, "chip above stack");

        await table.BetAsync(alice, 2010, chip: 100);
        // One bet of 100 and five more with the chip left unchanged make 600, the whole stack, so
        // the seventh is the first that cannot be paid.
        for (var i = 0; i < 5; i++)
            await table.BetAsync(alice, 2010);
        Assert.Equal("600", table.Context.Last(alice, (long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Body);
        await table.BetAsync(alice, 2010);
        Assert.Equal("2010", table.Context.Last(alice, (long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips).Body);
        Assert.Equal(0, table.LastBody<PlayerCoinsDataParsing>(alice, MatchMessageType.OPCODE_PLAYER_COINS_DATA).Coins);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"opcode\":\"3009\",\"betNumbers\":[1],\"betposition\":[2009]}")]
    [InlineData("{\"opcode\":[3009],\"betNumbers\":{\"a\":1},\"betposition\":[2009]}")]
    public async Task An_unreadable_bet_body_changes_nothing(string body)
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        await table.SitAsync(alice, buyIn: 1000);
        // Counted after seating, so that messages sent up to then are not blamed on the bet.
        var sent = table.Context.Sent.Count;

        await table.SendAsync(alice, 3009, body);

        Assert.Equal(sent, table.Context.Sent.Count);
        Assert.Equal(1000, table.Bank.Stack("table-1", alice.UserId));
    }

    [Fact]
    public async Task A_presence_that_has_not_bought_in_cannot_bet()
    {
        var table = new TableHarness();
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        await table.SitAsync(alice);
        await table.JoinAsync(bob);

        await table.BetAsync(bob, 2009);

        AssertRefused(table, bob, 2009, "not seated");
    }

    /// <summary>
    /// Holds only while the table has taken no bet: it expects no accepted bet for the bettor and
    /// no bet animation to anybody since the start. Last throws when there is no undo message, so a
    /// silent refusal fails too.
    /// </summary>
    private static void AssertRefused(TableHarness table, Matches.Presence bettor, int spot, string @case)
    {
        Assert.True(table.Count(bettor, MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet) == 0, @case);
        Assert.Equal(spot.ToString(), table.Context.Last(bettor, (long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips).Body);
        Assert.DoesNotContain(table.Context.Sent, m => m.Code == (long)MatchMessageType.ROULETTE_OPCODE_BET_ANIMATION);
    }
}
