/*
 * Feeds single match messages to the hub of a headless table and checks where each one ends up.
 * Receive delivers a message as the server would, Relay one that carries another player's name,
 * and both lead into the hub's dispatch. The constructor subscribes to the hub's events and writes
 * their names into a shared list, so a test can compare exactly which were raised and in what
 * order. Cases that raise no event are recognised by their log line, by the panels or by the
 * requests the table sends in answer. A second class covers a take-over that fails.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests.Table;

/// <summary>Every incoming opcode reaches its one place at the table, with the log lines of the dispatch.</summary>
public sealed class HubDispatchTests : IDisposable
{
    private readonly HeadlessTable _table = new();
    /// <summary>
    /// Names of the raised events in order. It starts empty for each test, as xUnit builds a new
    /// instance every time.
    /// </summary>
    private readonly List<string> _events = [];

    public HubDispatchTests()
    {
        var hub = _table.Hub;
        hub.OnRouletteSetAvatar += _ => _events.Add(nameof(hub.OnRouletteSetAvatar));
        hub.OnRoulettePlayerOppo += _ => _events.Add(nameof(hub.OnRoulettePlayerOppo));
        hub.OnZeroCoinRoulette += _ => _events.Add(nameof(hub.OnZeroCoinRoulette));
        hub.OnLeaveOrNotRoulette += _ => _events.Add(nameof(hub.OnLeaveOrNotRoulette));
        hub.OnSetCoinsRoulette += _ => _events.Add(nameof(hub.OnSetCoinsRoulette));
        // The chat event alone also records its sender, so that a test can tell whose message was
        // passed on.
        hub.OnRouletteSms += (_, sender) => _events.Add(nameof(hub.OnRouletteSms) + " " + sender);
        hub.OnBeforematchRTimer += _ => _events.Add(nameof(hub.OnBeforematchRTimer));
    }

    public void Dispose() => _table.Dispose();

    /// <summary>
    /// Must equal the hub's log line character for character, because the tests look for the whole
    /// line and not for a part of it.
    /// </summary>
    private static string SwitchLine(long opCode, string body) =>
        "==============IN SWITCH ReceiveMatchStateHandle Roulette ================= OPCODE IS " + opCode + " DATA FROM SERVER IS " + body;

    /// <summary>
    /// A row names an event, a log line or neither, and null means that nothing is expected. In the
    /// last row (1L &lt;&lt; 32) + 9874 is 4294977170; cut to 32 bits it is 9874 again and raises
    /// the avatar event, while the switch line still shows the full number.
    /// </summary>
    public static TheoryData<long, string, string?, string?> Opcodes => new()
    {
        // opcode, body, the event raised (or none), a log line of the case (or none)
        { 9874, RoulettePlayerAvatarParsing.ToJson(new("ann", 900, 1, "Ann", "avatar2", "usa", 10)), "OnRouletteSetAvatar", null },
        { 8741, PlayersParsing.ToJson(new(OpponentsText.Nobody)), "OnRoulettePlayerOppo", null },
        { 7258, ZeroCoinParsing.ToJson(new("u-x", "x", 2)), "OnZeroCoinRoulette", null },
        { 6564, BoolParsing.ToJson(new(true)), "OnLeaveOrNotRoulette", null },
        { 892, PlayerCoinsDataParsing.ToJson(new("ann", 40)), "OnSetCoinsRoulette", null },
        { 4781526, BeforeMatchParamsParsing.ToJson(new(0, 1798143600)), "OnBeforematchRTimer", null },
        { 4002, "{}", null, "IN CASE Roulette ROULETTE_OPCODE_PLAYER_JOINED 4002 {}" },
        { 691, "{\"ItemData\":\"wow\",\"Sender\":0,\"Reciever\":[1]}", null, "Recieved Gift Data" },
        { 693, "{\"ItemData\":\"Hi\",\"Sender\":0,\"Reciever\":[1]}", null, "Recieved Message Data" },
        { 4234234, "{\"Amount\":0,\"SeatNumber\":0}", null, "ROULETTE IN CASE ROULETTE_OPCODE_WIN_AMOUNT" },
        { 786, "{\"Players\":[],\"ServerTime\":1}", null, "IN CASE Roulette OPCODE_SEND_MATCH_STATE" },
        { 874, "{\"MatchStartTimeRemaing\":0,\"ServerTime\":1}", null, "IN CASE Roulette OPCODE_BEFORE_MATCH_PARAMS" },
        { 412412, "{\"WheelNumber\":3}", null, "IN CASE Roulette ROULETTE_OPCODE_RESULT_EVALUATION" },
        { 415161, "2009", null, "IN CASE Roulette ROULETTE_OPCODE_Undo_Chips" },
        { 425262, "30", null, "IN CASE Roulette ROULETTE_OPCODE_RecievedPlayerBet" },
        { 4123124, "{}", null, "IN CASE Roulette ROULETTE_OPCODE_BUYIN_PANEL" },
        { 27178127, "{\"Pppp\":[]}", null, "IN CASE Roulette ROULETTE_OPCODE_BET_ANIMATION" },
        { 42334, "{\"Username\":\"ann\",\"Coins\":1500,\"Position\":0}", null, "IN CASE Roulette ROULETTE_OPCODE_RECIEVE_COIN_BUY_IN" },
        { 7841, LeavePlayerBody.Write("u-x", "x", 1), null, "IN CASE Roulette OPCODE_LEAVE_PLAYER" },
        // Chat without a sender, and an opcode nobody knows: the switch line and nothing else.
        { 137, SmsParsing.ToJson(new("hi")), null, null },
        { 99999, "{}", null, null },
        // Only the low 32 bits count.
        { (1L << 32) + 9874, RoulettePlayerAvatarParsing.ToJson(new("ann", 900, 1, "Ann", "avatar2", "usa", 10)), "OnRouletteSetAvatar", null },
    };

    [Theory]
    [MemberData(nameof(Opcodes))]
    public void Each_opcode_goes_to_its_place(long opCode, string body, string? raised, string? caseLine)
    {
        _table.Receive(opCode, body);

        Assert.Contains(SwitchLine(opCode, body), _table.Game.Logs.Messages);
        // Compares the whole list, so a message that raised a second event, or one where none is
        // expected, fails here.
        Assert.Equal(raised is null ? [] : [raised], _events);
        if (caseLine is not null) Assert.Contains(caseLine, _table.Game.Logs.Messages);
        // For rows with neither event nor log line, the absence of any "IN CASE" line shows that
        // the switch had no case for them.
        if (raised is null && caseLine is null)
            Assert.DoesNotContain(_table.Game.Logs.Messages, m => m.StartsWith("IN CASE", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_body_is_dropped_before_the_dispatch()
    {
        // The opcode is one that is handled when it has a body, so the missing switch line can
        // only come from the body being empty.
        _table.Receive(MatchMessageType.OPCODE_SET_PLAYER, "");
        Assert.Empty(_events);
        Assert.DoesNotContain(_table.Game.Logs.Messages, m => m.StartsWith("==============IN SWITCH", StringComparison.Ordinal));
    }

    [Fact]
    public void Relayed_chat_raises_the_chat_event_with_the_sender_and_other_relayed_opcodes_are_dropped()
    {
        _table.Relay(137, SmsParsing.ToJson(new("hello")), "bob");
        // The same kind of message raises an event when it comes from the server. Relayed by a
        // player it is only logged, so one player cannot change another's avatar this way.
        _table.Relay(9874, RoulettePlayerAvatarParsing.ToJson(new("bob", 1, 1, "Bob", "avatar1", "usa", 10)), "bob");
        Assert.Equal(["OnRouletteSms bob"], _events);
        // The relayed path logs a different line, without the row of equals signs, which tells it
        // apart from the server's path.
        Assert.Contains("IN SWITCH ReceiveMatchStateHandle in Roulette 9874 " + RoulettePlayerAvatarParsing.ToJson(new("bob", 1, 1, "Bob", "avatar1", "usa", 10)), _table.Game.Logs.Messages);
    }

    [Fact]
    public void The_opponents_are_seated_before_the_table_state_is_asked_for()
    {
        var players = OpponentsText.Write([new ROtherPlayerInfo("u-bob", "bob", "avatar3", "india")]);
        _table.Receive(MatchMessageType.OPCODE_GET_OPPONENTS, PlayersParsing.ToJson(new(players)));

        Assert.Contains(_table.Hub.Roster, p => p.UserId == "u-bob" && p.DpName == "avatar3" && p.FlagName == "india");
        // The list must match exactly and in order: first the coins of the seated opponent, then
        // the table state. Asked for the other way round, the state could arrive before bob has a
        // seat to apply it to.
        Assert.Equal([(7474L, OutgoingBodies.RequestPlayerCoins("bob")), (740L, OutgoingBodies.RequestMatchState())], _table.Sent());
        Assert.Contains("request for state call due to 3", _table.Game.Logs.Messages);
    }

    [Fact]
    public void A_table_problem_shows_the_close_panel_with_the_reason_unquoted()
    {
        // The loading overlay is put up first, so that finding it gone at the end shows that the
        // message took it down; left up, it could cover the reason.
        _table.Game.Overlay.ShowLoading();
        // The body is a JSON string, not an object. Its outer quotes must go and the escaped inner
        // ones must become plain quotes before the text is shown.
        _table.Receive(MatchMessageType.BJ_OPCODE_GAME_PROBLEM, "\"server \\\"shutting\\\" down\"");

        Assert.True(_table.Hub.MatchClosePanel!.ActiveSelf);
        Assert.Equal("server \"shutting\" down", _table.Hub.MatchCloseReason!.Text);
        Assert.False(_table.Game.OverlayShown);
    }

    [Fact]
    public void An_unreadable_body_fails_only_its_own_message()
    {
        // Coins is text where a number is expected, so parsing fails. The failure must be caught
        // and logged for this message alone, so that the coins message after it still raises its
        // event.
        _table.Receive(MatchMessageType.OPCODE_SET_PLAYER, "{\"Coins\":\"5\"}");
        _table.Receive(MatchMessageType.OPCODE_PLAYER_COINS_DATA, PlayerCoinsDataParsing.ToJson(new("ann", 40)));

        Assert.Equal(["OnSetCoinsRoulette"], _events);
        Assert.Contains(_table.Game.Logs.Messages, m => m.StartsWith("Couldn't handle OPCODE_SET_PLAYER (9874)", StringComparison.Ordinal));
    }
}

/// <summary>A take-over that cannot reach the match closes the table instead of leaving the player at an empty one.</summary>
public sealed class FailedTakeOverTests : IDisposable
{
    /// <summary>
    /// This table has no server behind it, so any attempt to join a match from here fails.
    /// </summary>
    private readonly HeadlessTable _table = new();

    public void Dispose() => _table.Dispose();

    [Fact]
    public void A_take_over_without_a_connection_shows_the_close_panel()
    {
        var me = new Roulette.Net.Realtime.UserPresence("u-me", HeadlessTable.LocalUser, "s");
        // The awaited task must finish normally: the failure is shown to the player and logged,
        // not thrown to the caller.
        _table.Game.Await(_table.Hub.TakeOverAsync(new Roulette.Net.Realtime.Match("m2", me, [])));

        Assert.True(_table.Hub.IsClosed);
        Assert.True(_table.Hub.MatchClosePanel!.ActiveSelf);
        Assert.Equal(MatchHub.TakeOverFailedText, _table.Hub.MatchCloseReason!.Text);
        // No request may go out after the failed join, since there is no match that could answer
        // it.
        Assert.Empty(_table.Sent());
        Assert.Contains(_table.Game.Logs.Messages, m => m.StartsWith("Couldn't join match: ", StringComparison.Ordinal));
    }
}
