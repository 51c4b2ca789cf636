/*
 * Checks who may join a table, how a seat is gained, kept and lost, and where the money goes each
 * time. Joining and sitting are separate steps: JoinAsync asks the table for admission, and the
 * buy-in message that SitAsync sends after it takes a seat and moves chips from wallet to stack.
 * Players then go by a dropped connection, silence, a leave message or a shutdown, and the tests
 * compare wallet, stack and the messages received. Time moves only through StepAsync, which
 * advances the clock and ticks the table, so limits can be tested on both sides.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Server.Tables;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

public sealed class JoinAndSeatTests
{
    private readonly TableHarness _table = new();

    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public async Task A_wallet_below_the_minimum_buy_in_is_out_of_chips(long wallet, bool accepted)
    {
        // The bank holds nothing for alice yet, so JoinAsync funds her with exactly the wallet of
        // the case. The limit of 500 is inclusive.
        var decision = await _table.JoinAsync(TableHarness.Player("alice"), wallet);

        Assert.Equal(accepted, decision.Accepted);
        // An accepted join carries no reason.
        Assert.Equal(accepted ? null : "You are Out of Chips", decision.Reason);
    }

    [Fact]
    public async Task A_fifth_player_is_rejected_and_the_label_shows_the_table_full()
    {
        foreach (var name in new[] { "a", "b", "c" })
            await _table.SitAsync(TableHarness.Player(name));
        // The first value counts free seats: three of the four are taken, which leaves 1.
        Assert.Equal(new TableLabel(1, true), TableLabel.Parse(_table.Context.Label));
        // Joined but not bought in holds no seat: the table stays listed and a second such join is let in.
        Assert.True((await _table.JoinAsync(TableHarness.Player("d"))).Accepted);
        Assert.Equal(new TableLabel(1, true), TableLabel.Parse(_table.Context.Label));
        Assert.True((await _table.JoinAsync(TableHarness.Player("e"))).Accepted);

        // The first to buy in takes the last seat; the other is told it is not seated.
        await _table.SendAsync(TableHarness.Player("e"), MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagIN"));
        // Sent after e has bought in, and this order decides who gets the seat. The late buy-in is
        // answered with a status of false.
        await _table.SendAsync(TableHarness.Player("d"), MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagIN"));
        Assert.False(TableLabel.Parse(_table.Context.Label).HasFreeSeat);
        Assert.False(MatchJson.Parse<BoolParsing>(_table.Context.Last(TableHarness.Player("d"), (long)MatchMessageType.OPCODE_PLAYER_IN_GAME).Body).Status);

        // With four players seated, f is refused on joining, whereas d and e were let in while a
        // seat was free.
        var decision = await _table.JoinAsync(TableHarness.Player("f"));

        Assert.Equal(JoinDecision("Match join rejected"), decision);
    }

    [Fact]
    public async Task A_join_never_followed_by_a_buy_in_stops_holding_the_last_seat_after_30_seconds()
    {
        // Joins that never buy in (their table scene never comes up: no 252) are capped.
        foreach (var name in Enumerable.Range(0, RouletteTable.MaxHolding).Select(i => "p" + i))
            Assert.True((await _table.JoinAsync(TableHarness.Player(name))).Accepted);
        // The refusal comes from the cap on waiting joins, as nobody has a seat yet.
        Assert.Equal(JoinDecision("Match join rejected"), await _table.JoinAsync(TableHarness.Player("e")));

        // At exactly 30 seconds the waiting joins still count; they lapse on the tick at 31.
        await _table.StepAsync(30);
        Assert.Equal(JoinDecision("Match join rejected"), await _table.JoinAsync(TableHarness.Player("e")));
        await _table.StepAsync(1);

        // Nobody ever bought in, so all four seats are free.
        Assert.Equal(new TableLabel(4, true), TableLabel.Parse(_table.Context.Label));
        Assert.True((await _table.JoinAsync(TableHarness.Player("e"))).Accepted);
    }

    [Fact]
    public async Task A_closing_table_rejects_joins_and_tells_its_players_why()
    {
        var alice = TableHarness.Player("alice");
        await _table.SitAsync(alice, buyIn: 1000);
        await _table.BetAsync(alice, 2009, chip: 100);

        await _table.Table.TerminateAsync("Server is shutting down");

        // The reason given to TerminateAsync reaches the player unchanged, as a JSON string.
        Assert.Equal("Server is shutting down", MatchJson.ParseJsonString(_table.Context.Last(alice, (long)MatchMessageType.BJ_OPCODE_GAME_PROBLEM).Body));
        Assert.True(_table.Context.Closed);
        // The open bet is returned along with the stack: 9,000 left in the wallet + 900 + 100 =
        // 10,000.
        Assert.Equal(10_000, _table.Bank.Wallet(alice.UserId));
        // Asks the table directly, so bob has not been funded. He still gets the general refusal
        // and not the one about chips, so closing takes precedence over the wallet check.
        Assert.Equal(JoinDecision("Match join rejected"), await _table.Table.JoinAttemptAsync(TableHarness.Player("bob")));
    }

    /// <summary>
    /// Names with path parts, slashes, a backslash or a colon are replaced by an empty string.
    /// Avatar and flag are judged separately: a bad avatar leaves the flag "india" in place.
    /// </summary>
    [Theory]
    [InlineData("avatar3", "india", "avatar3", "india")]
    [InlineData("../../home/secret", "india", "", "india")]
    [InlineData("avatar3", "flags/../x", "avatar3", "")]
    [InlineData("a\\b", "C:x", "", "")]
    public async Task Avatar_and_flag_names_become_picture_paths_elsewhere_so_only_plain_names_are_shown(string avatar, string flag, string shownAvatar, string shownFlag)
    {
        var alice = TableHarness.Player("alice");
        await _table.JoinAsync(alice);

        await _table.SendAsync(alice, MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, avatar, flag));

        // The seat is taken all the same: a picture name is not worth a buy-in.
        var seated = _table.LastBody<RoulettePlayerAvatarParsing>(alice, MatchMessageType.OPCODE_SET_PLAYER);
        Assert.Equal((1000, shownAvatar, shownFlag), (seated.Coins, seated.AvatarName, seated.FlagName));
        // The names go out by a second way too, the match state sent on request, and must be
        // blanked there as well.
        await _table.SendAsync(alice, MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, OutgoingBodies.RequestMatchState());
        var listed = Assert.Single(_table.LastBody<RouletteGameState>(alice, MatchMessageType.OPCODE_SEND_MATCH_STATE).Players!);
        Assert.Equal((shownAvatar, shownFlag), (listed.DisplayPicture, listed.FlagName));
    }

    [Fact]
    public async Task Buying_in_moves_the_amount_from_wallet_to_stack_and_seats_the_player_for_all()
    {
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        // Set before bob sits down, because the seat message carries the display name.
        _table.DisplayNames[bob.UserId] = "Bobby";
        await _table.SitAsync(alice, buyIn: 2500);
        await _table.SitAsync(bob, buyIn: 700);

        // Alice's 10,000 splits into 7,500 in the wallet and 2,500 on the table.
        Assert.Equal(7500, _table.Bank.Wallet(alice.UserId));
        Assert.Equal(2500, _table.Bank.Stack("table-1", alice.UserId));
        // Bob sat down last, so the latest seat message alice has is about him.
        var bobSeated = _table.LastBody<RoulettePlayerAvatarParsing>(alice, MatchMessageType.OPCODE_SET_PLAYER);
        Assert.Equal(new RoulettePlayerAvatarParsing("bob", 700, 1, "Bobby", "avatar1", "flagIN", 10), bobSeated);
        await _table.SendAsync(alice, MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, OutgoingBodies.RequestMatchState());
        // Alice has no display name and is listed under her user name.
        Assert.Equal(["alice", "Bobby"], _table.LastBody<RouletteGameState>(alice, MatchMessageType.OPCODE_SEND_MATCH_STATE).Players!.Select(p => p.DisplayName));
    }

    [Theory]
    [InlineData(100, 500)]      // below the minimum: the minimum is taken
    [InlineData(50_000, 10_000)] // beyond the wallet: the whole wallet is taken
    public async Task A_buy_in_outside_the_limits_is_brought_within_them(long asked, long taken)
    {
        // The amount asked for is moved to the nearer limit, not refused: 100 becomes 500, and
        // 50,000 becomes the 10,000 in the wallet.
        var alice = TableHarness.Player("alice");
        await _table.SitAsync(alice, buyIn: asked, wallet: 10_000);

        Assert.Equal(taken, _table.Bank.Stack("table-1", alice.UserId));
    }

    [Fact]
    public async Task A_dropped_player_keeps_the_seat_and_gets_the_state_back_on_rejoin()
    {
        var alice = TableHarness.Player("alice");
        var others = new[] { "b", "c", "d" }.Select(n => TableHarness.Player(n)).ToArray();
        await _table.SitAsync(alice, buyIn: 1000);
        foreach (var other in others)
            await _table.SitAsync(other);
        await _table.BetAsync(alice, 2009, chip: 100);

        await _table.LeaveSocketAsync(alice);
        // 10 seconds stay within both the 20 of betting and the 60 of grace, so the round is still
        // open and the seat still held.
        await _table.StepAsync(10);
        // Same user id with a new session: the seat belongs to the user, not to the connection.
        var back = TableHarness.Player("alice", session: 2);
        var decision = await _table.JoinAsync(back);

        Assert.True(decision.Accepted); // the table is full, but the seat is hers
        Assert.True(_table.LastBody<BoolParsing>(back, MatchMessageType.OPCODE_PLAYER_IN_GAME).Status);
        var state = _table.LastBody<TableRootObject>(back, MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS);
        // Her bet stayed on the table while she was away and comes back with the state.
        Assert.Equal(new TableBetState(2009, 100), Assert.Single(state.TableBetState!));
        await _table.SendAsync(back, MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, OutgoingBodies.RequestMatchState());
        var players = _table.LastBody<RouletteGameState>(back, MatchMessageType.OPCODE_SEND_MATCH_STATE).Players!;
        // The stake is already off the stack: 1000 - 100 = 900. Anonymous objects compare by
        // value, provided that names, types and order of their properties agree on both sides.
        Assert.Equal(new { Seat = 0, Coins = 900, Bet = 100 }, players.Where(p => p.UserName == "alice").Select(p => new { Seat = p.SeatNumber, p.Coins, Bet = p.TotalBet }).Single());
    }

    [Fact]
    public async Task After_the_grace_period_the_stack_goes_back_and_the_seat_is_freed()
    {
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        // Queued before the first buy-in, which opens the round and takes its seed.
        _table.Seeds.Next(2); // black: alice's red bet loses
        await _table.SitAsync(alice, buyIn: 1000);
        await _table.SitAsync(bob);
        await _table.BetAsync(alice, 2009, chip: 100);
        await _table.LeaveSocketAsync(alice);

        await _table.StepAsync(20);  // the round closes with her bet in it
        // 59 seconds after the drop, one short of the grace period. The stack is still on the
        // table, less the lost 100.
        await _table.StepAsync(39);
        Assert.Equal(900, _table.Bank.Stack("table-1", alice.UserId));
        await _table.StepAsync(1);

        // The 900 left on the stack joins the 9,000 that stayed in the wallet.
        Assert.Equal(9_900, _table.Bank.Wallet(alice.UserId));
        Assert.Equal(0, _table.Bank.Stack("table-1", alice.UserId));
        // The leave message is a map of texts, so the position arrives as "0" and not as a number.
        var left = MatchJson.ParseTextMap(_table.Context.Last(bob, (long)MatchMessageType.OPCODE_LEAVE_PLAYER).Body);
        Assert.Equal(new Dictionary<string, string> { ["UserId"] = "id-alice", ["UserName"] = "alice", ["Position"] = "0" }, left);

        var back = TableHarness.Player("alice", session: 2);
        await _table.JoinAsync(back);
        // She is let in again, but as a newcomer without a seat.
        Assert.False(_table.LastBody<BoolParsing>(back, MatchMessageType.OPCODE_PLAYER_IN_GAME).Status);
    }

    [Fact]
    public async Task A_player_who_stays_silent_past_the_idle_limit_counts_as_dropped_until_the_next_ping()
    {
        // The shared harness sets IdleSeconds to 0, so this test builds its own with 10 seconds of
        // idle time and 30 of grace.
        var table = new TableHarness(o => { o.IdleSeconds = 10; o.GraceSeconds = 30; });
        var alice = TableHarness.Player("alice");
        await table.SitAsync(alice);

        // 20 seconds pass in all, twice the idle limit, but no gap between pings is longer than 4,
        // so she stays connected.
        for (var i = 0; i < 5; i++)
        {
            await table.StepAsync(4);
            await table.SendAsync(alice, MatchOpcodes.OPCODE_PING, OutgoingBodies.Ping());
        }
        await table.StepAsync(11);  // silent: dropped, grace starts
        await table.StepAsync(20);
        // Comes 20 seconds into the 30 of grace and ends it.
        await table.SendAsync(alice, MatchOpcodes.OPCODE_PING, OutgoingBodies.Ping());
        // By now 40 seconds have passed since the first drop. Had the ping not ended that grace
        // period, the stack would be gone. This new silence is itself over the idle limit, so she
        // is dropped again.
        await table.StepAsync(20);
        Assert.Equal(1000, table.Bank.Stack("table-1", alice.UserId));

        await table.StepAsync(31);  // silent for good: grace runs out
        Assert.Equal(0, table.Bank.Stack("table-1", alice.UserId));
    }

    [Fact]
    public async Task Leaving_returns_the_stack_takes_back_open_bets_and_tells_the_others()
    {
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        await _table.SitAsync(alice, buyIn: 1000);
        await _table.SitAsync(bob);
        await _table.BetAsync(alice, 2009, chip: 100);

        await _table.SendAsync(alice, MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());

        // A bet taken back before the close costs nothing: 9,000 + 900 + 100 = 10,000.
        Assert.Equal(10_000, _table.Bank.Wallet(alice.UserId));
        Assert.Equal("alice", MatchJson.ParseTextMap(_table.Context.Last(bob, (long)MatchMessageType.OPCODE_LEAVE_PLAYER).Body)["UserName"]);
        // The player who leaves gets no leave message; it is meant for those who stay.
        Assert.Equal(0, _table.Count(alice, MatchMessageType.OPCODE_LEAVE_PLAYER));
        // The round goes on for bob, and its result must no longer list alice.
        await _table.CloseBettingAsync();
        Assert.DoesNotContain(_table.LastBody<RouletteWheelobject>(bob, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION).PlayersCoins!, c => c.Username == "alice");
    }

    /// <summary>
    /// The minimum buy-in of 500 decides between the outcomes: 600 in the wallet covers it, 100
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(600, true, false)]   // wallet can buy in again: the buy-in panel
    [InlineData(100, false, false)]  // it cannot: out of the game
    [InlineData(100, false, true)]   // the same when bob never says he is ready and the results time out
    public async Task A_player_whose_stack_falls_below_the_smallest_chip_is_offered_a_buy_in_or_sent_off_once_the_result_has_played(long walletLeft, bool offered, bool timedOut)
    {
        var alice = TableHarness.Player("alice");
        var bob = TableHarness.Player("bob");
        _table.Seeds.Next(2);
        // The wallet is funded with the buy-in on top, so exactly walletLeft remains in it once
        // she sits.
        await _table.SitAsync(alice, buyIn: 504, wallet: 504 + walletLeft);
        await _table.SitAsync(bob);
        await _table.BetAsync(alice, 2009, chip: 100);
        // No chip is passed, so the 100 selected for the first bet stays in use. Five bets take
        // 500 of the 504.
        for (var i = 0; i < 4; i++)
            await _table.BetAsync(alice, 2009);   // 4 left: below the smallest chip once lost

        await _table.CloseBettingAsync();

        // Not while the result plays: a sent-off client would leave for the lobby before the wheel spins.
        Assert.Equal(0, _table.Count(alice, MatchMessageType.ROULETTE_OPCODE_BUYIN_PANEL));
        Assert.Equal(0, _table.Count(bob, MatchMessageType.OPCODE_ZERO_COINS_BUYIN));
        // Alice being ready is not enough: bob's client may still be playing the result, so
        // nothing is sent yet.
        await _table.SendAsync(alice, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        Assert.Equal(0, _table.Count(bob, MatchMessageType.OPCODE_ZERO_COINS_BUYIN));
        if (timedOut)
        {
            // One second before the restart time-out nothing may have been sent; the step after it
            // reaches the limit.
            await _table.StepAsync(_table.Options.RestartTimeoutSeconds - 1);
            Assert.Equal(0, _table.Count(bob, MatchMessageType.OPCODE_ZERO_COINS_BUYIN));
            await _table.StepAsync(1);
        }
        else
        {
            await _table.SendAsync(bob, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        }

        // The two outcomes exclude each other: the panel goes to alice herself, while bob is told
        // when she is sent off.
        Assert.Equal(offered ? 1 : 0, _table.Count(alice, MatchMessageType.ROULETTE_OPCODE_BUYIN_PANEL));
        Assert.Equal(offered ? 0 : 1, _table.Count(bob, MatchMessageType.OPCODE_ZERO_COINS_BUYIN));
        if (!offered)
        {
            Assert.Equal(new ZeroCoinParsing("id-alice", "alice", 0), _table.LastBody<ZeroCoinParsing>(bob, MatchMessageType.OPCODE_ZERO_COINS_BUYIN));
            // The 4 chips left on the stack are not lost but go back to the wallet: 100 + 4 = 104.
            Assert.Equal(walletLeft + 4, _table.Bank.Wallet(alice.UserId));
        }
        else
        {
            await _table.SendAsync(alice, MatchOpcodes.OPCODE_BUY_IN_COINS, OutgoingBodies.BuyInCoins(500));
            // The new chips add to the remainder, 4 + 500 = 504, and the wallet drops from 600 to
            // 100.
            Assert.Equal(new UpdatedCoins("alice", 504, 0), _table.LastBody<UpdatedCoins>(bob, MatchMessageType.ROULETTE_OPCODE_RECIEVE_COIN_BUY_IN));
            Assert.Equal(100, _table.Bank.Wallet(alice.UserId));
        }
    }

    /// <summary>
    /// Builds the whole refusal, so that tests compare the complete decision and not just its
    /// reason. Within this class the method's name hides the type's, hence the qualified
    /// Matches.JoinDecision.
    /// </summary>
    private static Matches.JoinDecision JoinDecision(string reason) => Matches.JoinDecision.Refuse(reason);
}
