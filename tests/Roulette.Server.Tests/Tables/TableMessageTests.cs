/*
 * Checks, message by message, what a table answers and to whom. A test seats players through the
 * harness, sends one request, and reads the recorded messages from Context.Sent or the latest body
 * of a given kind. Refusals of chat and gifts are proved by an unchanged count of sent messages,
 * so a new reply to refused input would break those tests. Seats are given in the order of sitting
 * down, and the expected seat numbers rest on that.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Server.Matches;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

public sealed class TableMessageTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no table, clock or bank
    /// state carries over.
    /// </summary>
    private readonly TableHarness _table = new();
    private readonly Presence _alice = TableHarness.Player("alice");
    private readonly Presence _bob = TableHarness.Player("bob");
    private readonly Presence _carol = TableHarness.Player("carol");

    /// <summary>
    /// Gives alice seat 0, bob seat 1 and carol seat 2. The different buy-ins make a mix-up of
    /// players visible in the answers.
    /// </summary>
    private async Task SeatThreeAsync()
    {
        await _table.SitAsync(_alice, buyIn: 1000);
        await _table.SitAsync(_bob, buyIn: 2000);
        await _table.SitAsync(_carol, buyIn: 3000);
    }

    [Fact]
    public async Task Coins_are_answered_for_the_named_player_to_the_asker_only()
    {
        await SeatThreeAsync();

        await _table.SendAsync(_alice, MatchMessageType.OPCODE_REQ_PLAYER_COINS, OutgoingBodies.RequestPlayerCoins("bob"));

        var answer = _table.Context.Sent.Last();
        // Bob is the one asked about, but only alice, who asked, receives the answer.
        Assert.Equal([_alice], answer.To);
        Assert.Equal(new PlayerCoinsDataParsing("bob", 2000), PlayerCoinsDataParsing.Parse(answer.Body));
    }

    [Fact]
    public async Task The_other_players_come_as_brace_split_text_that_survives_braces_in_names()
    {
        // The list is split at braces, so a name containing them would break into false entries if
        // it were written as it is.
        var braces = new Presence("id-x", "x{y}", "session-x");
        await _table.SitAsync(_alice);
        await _table.SendAsync(_alice, MatchMessageType.OPCODE_GET_OPPONENTS, OutgoingBodies.GetOpponents());
        // With nobody else at the table the field holds the text "null", not an empty list or a
        // missing value.
        Assert.Equal("null", _table.LastBody<PlayersParsing>(_alice, MatchMessageType.OPCODE_GET_OPPONENTS).Players);

        await _table.SitAsync(_bob);
        await _table.SitAsync(braces);
        await _table.SendAsync(_alice, MatchMessageType.OPCODE_GET_OPPONENTS, OutgoingBodies.GetOpponents());

        var others = OpponentsText.Read(_table.LastBody<PlayersParsing>(_alice, MatchMessageType.OPCODE_GET_OPPONENTS).Players);
        Assert.Equal([new ROtherPlayerInfo("id-bob", "bob", "avatar1", "flagIN"), new ROtherPlayerInfo("id-x", "x{y}", "avatar1", "flagIN")], others);
    }

    [Fact]
    public async Task The_full_state_lists_every_seated_player()
    {
        await SeatThreeAsync();

        await _table.SendAsync(_bob, MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, OutgoingBodies.RequestMatchState());

        var state = _table.LastBody<RouletteGameState>(_bob, MatchMessageType.OPCODE_SEND_MATCH_STATE);
        // The server's time goes along with the state, so that a client can work out remaining
        // times without trusting its own clock.
        Assert.Equal(_table.Clock.GetUtcNow().ToUnixTimeSeconds(), state.ServerTime);
        Assert.Equal(
            [("alice", 0, 1000, "id-alice"), ("bob", 1, 2000, "id-bob"), ("carol", 2, 3000, "id-carol")],
            state.Players!.Select(p => (p.UserName, p.SeatNumber, p.Coins, p.Id)));
        // Nobody has selected a chip yet, so 10 is the value a player starts with.
        Assert.All(state.Players!, p => Assert.Equal(("avatar1", "flagIN", 10), (p.DisplayPicture, p.FlagName, p.SelectedChip)));
    }

    [Fact]
    public async Task The_betting_clock_alone_gives_the_close_time_while_open_and_0_after()
    {
        await _table.SitAsync(_alice);
        var now = (int)_table.Clock.GetUtcNow().ToUnixTimeSeconds();
        await _table.StepAsync(5);

        await _table.SendAsync(_alice, MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER, OutgoingBodies.RequestOnlyTimer());
        // The first value is the moment the betting closes, not the seconds left; the second is
        // the server's time now. After 5 of 20 seconds that is now + 20 and now + 5.
        Assert.Equal(new BeforeMatchParamsParsing(now + 20, now + 5), _table.LastBody<BeforeMatchParamsParsing>(_alice, MatchMessageType.ROULETTE_OPCODE_REQUEST_BET_TIMER));

        await _table.StepAsync(15);
        await _table.SendAsync(_alice, MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER, OutgoingBodies.RequestOnlyTimer());
        Assert.Equal(0, _table.LastBody<BeforeMatchParamsParsing>(_alice, MatchMessageType.ROULETTE_OPCODE_REQUEST_BET_TIMER).MatchStartTimeRemaing);
    }

    [Fact]
    public async Task Once_the_close_time_has_come_the_clock_says_no_round_is_open_before_the_round_is_settled()
    {
        await _table.SitAsync(_alice);
        // Only the clock moves, so the table still counts the round as open; the answer has to
        // come from comparing the times, not from the phase.
        _table.Clock.Advance(20);   // the close time, with no tick yet to settle the round

        await _table.SendAsync(_alice, MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER, OutgoingBodies.RequestOnlyTimer());

        Assert.Equal(0, _table.LastBody<BeforeMatchParamsParsing>(_alice, MatchMessageType.ROULETTE_OPCODE_REQUEST_BET_TIMER).MatchStartTimeRemaing);
    }

    /// <summary>
    /// The limits lie on both sides of the allowed range: 1 and 200 characters pass, 0 and 201 are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(200, true)]
    [InlineData(201, false)]
    [InlineData(0, false)]
    public async Task Chat_lines_are_relayed_to_everybody_with_the_senders_presence(int length, bool relayed)
    {
        await SeatThreeAsync();
        var before = _table.Context.Sent.Count;
        var line = new string('h', length);

        await _table.SendAsync(_alice, MatchMessageType.OPCODE_SEND_SMS, OutgoingBodies.SendSms(line));

        if (!relayed)
        {
            // A refused line is dropped without any reply, not even to the sender.
            Assert.Equal(before, _table.Context.Sent.Count);
            return;
        }
        var relay = Assert.Single(_table.Context.Sent.Skip(before));
        // The relay carries the sender's presence, which is how the receivers know who wrote the
        // line.
        Assert.Equal(_alice, relay.From);
        // The sender too: its client shows its own line only when the relay comes back.
        Assert.Equal([_alice, _bob, _carol], relay.To);
        Assert.Equal(line, SmsParsing.Parse(relay.Body).sendsms);
    }

    [Fact]
    public async Task A_quick_message_is_shown_at_the_senders_seat_for_everybody()
    {
        await SeatThreeAsync();

        await _table.SendAsync(_bob, MatchMessageType.OPCODE_QUICK_MESSAGE_SEND, OutgoingBodies.QuickMessage("Nice one!"));

        var shown = _table.Context.Sent.Last();
        Assert.Equal((long)MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE, shown.Code);
        Assert.Equal(3, shown.To.Count);
        // Unlike chat, a quick message names its sender by seat inside the body, so it carries no
        // presence.
        Assert.Null(shown.From);
        // The text is compared exactly because the client reads these field names as spelled.
        // Reciever lists the other seats, 0 and 2, though the message itself goes to all three
        // players.
        Assert.Equal("{\"ItemData\":\"Nice one!\",\"Sender\":1,\"Reciever\":[0,2]}", shown.Body);
    }

    /// <summary>
    /// Letters, digits, hyphen and underscore pass; a dot path, a slash or an empty name is
    /// refused, so a gift id cannot be read as a path.
    /// </summary>
    [Theory]
    [InlineData("rose", true)]
    [InlineData("party_hat-2", true)]
    [InlineData("../../secret", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public async Task A_gift_flies_from_the_senders_seat_to_the_others_when_its_name_is_plain(string giftId, bool sent)
    {
        await SeatThreeAsync();
        var before = _table.Context.Sent.Count;

        await _table.SendAsync(_carol, MatchMessageType.OPCODE_GIFT_MESSAGE_SEND, OutgoingBodies.GiftSend(giftId));

        if (!sent)
        {
            Assert.Equal(before, _table.Context.Sent.Count);
            return;
        }
        var gift = _table.LastBody<GiftRecieverRoot>(_alice, MatchMessageType.OPCODE_GIFT_MESSAGE_RECIEVE);
        // Carol sat down third, so the gift starts from seat 2 and goes to seats 0 and 1.
        Assert.Equal((giftId, 2), (gift.ItemData, gift.Sender));
        Assert.Equal([0, 1], gift.Reciever!);
    }

    [Theory]
    [InlineData(50, true)]
    [InlineData(500, false)]  // there is no chip of 500
    [InlineData(7, false)]
    public async Task Only_a_chip_value_can_be_selected(int chip, bool taken)
    {
        await _table.SitAsync(_alice);

        await _table.SelectChipAsync(_alice, chip);
        // No chip is given here, so the bet uses the selection as the table holds it.
        await _table.BetAsync(_alice, 2009);

        // A refused selection leaves the earlier one in force, here the starting chip of 10, and
        // the bet is still taken.
        Assert.Equal(taken ? chip.ToString() : "10", _table.Context.Last(_alice, (long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Body);
    }

    /// <summary>
    /// A number that cannot be parsed, a negative one, zero, and more than the 9,000 left in the
    /// wallet.
    /// </summary>
    [Theory]
    [InlineData("{\"playercoins\":\"12a\"}")]
    [InlineData("{\"playercoins\":-5}")]
    [InlineData("{\"playercoins\":\"0\"}")]
    [InlineData("{\"playercoins\":\"999999\"}")]
    public async Task A_top_up_that_cannot_be_read_or_paid_moves_nothing(string body)
    {
        await _table.SitAsync(_alice, buyIn: 1000);

        await _table.SendAsync(_alice, MatchOpcodes.OPCODE_BUY_IN_COINS, body);

        // Both sides are checked, since a faulty top-up could take from the wallet without adding
        // to the stack, or the reverse.
        Assert.Equal(9_000, _table.Bank.Wallet(_alice.UserId));
        Assert.Equal(1000, _table.Bank.Stack("table-1", _alice.UserId));
        Assert.Equal(0, _table.Count(_alice, MatchMessageType.ROULETTE_OPCODE_RECIEVE_COIN_BUY_IN));
    }
}
