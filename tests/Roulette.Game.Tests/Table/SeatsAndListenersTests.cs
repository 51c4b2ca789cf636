/*
 * Feeds presences and table messages into a HeadlessTable, then reads back the roster, the seat
 * panels, the sent messages and the active scene. Most tests call Arrive first, which puts a user
 * in the roster, and then ShowAt, which gives that user a seat and its details. xUnit builds a new
 * instance for each test, so every test starts with its own table and an empty record of what came
 * before.
 */
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests.Table;

/// <summary>The roster and the seats, driven by the match's messages on the headless table.</summary>
public sealed class SeatsAndListenersTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public void Dispose() => _table.Dispose();

    private MatchHub Hub => _table.Hub;

    /// <summary>
    /// The event carries one joining user and an empty list of leavers. The id is "u-" plus the
    /// name, which the leave and out-of-chips bodies below have to repeat.
    /// </summary>
    private void Arrive(string user) =>
        Hub.ReceivedMatchPresence(new MatchPresenceEvent("m1", [new UserPresence("u-" + user, user, "s-" + user)], []));

    /// <summary>
    /// The display name is the user name plus " Name" and the closing 50 is the selected chip, so
    /// assertions on "BOB NAME" and 50 trace back to here.
    /// </summary>
    private void ShowAt(string user, int seat, int coins = 1000, string avatar = "avatar3", string flag = "india") =>
        _table.Receive(MatchMessageType.OPCODE_SET_PLAYER,
            RoulettePlayerAvatarParsing.ToJson(new(user, coins, seat, user + " Name", avatar, flag, 50)));

    [Fact]
    public void A_player_shown_at_a_seat_fills_that_seat_and_the_record()
    {
        Arrive("bob");
        ShowAt("bob", 2);

        var seat = _table.Seat(2);
        Assert.True(seat.Shown);
        Assert.False(seat.EmptySeatShown);
        // The panel shows the name in capitals, while the roster record below keeps it as it was
        // sent, "bob Name".
        Assert.Equal("BOB NAME", seat.Name);
        Assert.Equal("1000", seat.Coins);
        Assert.Equal("images/avatar3", seat.Avatar);
        Assert.Equal("flags/india", seat.Flag);
        var bob = Assert.Single(Hub.Roster);
        Assert.Equal((2, "1000", 50, "bob Name"), (bob.PlayerPos, bob.PlayerChips, bob.SelectedChip, bob.DisplayName));
        Assert.False(_table.Seat(0).Shown);
    }

    [Fact]
    public void The_local_player_shown_at_a_seat_stores_the_seat_number()
    {
        // The local player joins the roster through this call instead of a presence event, and
        // must be there before a seat is shown for it.
        Hub.CreateSelfPlayer(new UserPresence("u-me", HeadlessTable.LocalUser, "s"), 1);
        ShowAt(HeadlessTable.LocalUser, 3);
        Assert.Equal(3, _table.Game.Prefs.GetInt(PrefKeys.MyPosition));
    }

    [Fact]
    public void Unknown_coins_show_nothing_and_ask_for_the_coins()
    {
        Arrive("bob");
        // Counted after the arrival, so that Skip leaves only what the coins of -1 caused: a
        // single request for bob's coins.
        var before = _table.Sent().Count;
        ShowAt("bob", 1, coins: -1);

        Assert.False(_table.Seat(1).Shown);
        Assert.Equal([(7474L, OutgoingBodies.RequestPlayerCoins("bob"))], _table.Sent().Skip(before));
    }

    [Fact]
    public void An_arrival_already_in_the_roster_adds_nothing_and_asks_for_nothing()
    {
        Arrive("bob");
        var sent = _table.Sent().Count;
        // The same presence again must be recognised by the roster; a second entry or a repeated
        // request would change one of the two counts.
        Arrive("bob");
        Assert.Single(Hub.Roster);
        Assert.Equal(sent, _table.Sent().Count);
    }

    [Fact]
    public void A_player_who_leaves_before_being_shown_leaves_the_roster()
    {
        Arrive("bob");
        // No ShowAt came before, so bob has no panel yet; removal from the roster must not depend
        // on one being shown.
        _table.Receive(MatchMessageType.OPCODE_LEAVE_PLAYER, LeavePlayerBody.Write("u-bob", "bob", 1));
        Assert.Empty(Hub.Roster);
    }

    [Fact]
    public void A_player_moved_to_another_seat_leaves_no_panel_behind()
    {
        Arrive("bob");
        ShowAt("bob", 1);
        ShowAt("bob", 3);

        // The old seat has to be emptied by the second ShowAt itself, as no leave message arrives
        // between the two.
        Assert.False(_table.Seat(1).Shown);
        Assert.True(_table.Seat(1).EmptySeatShown);
        Assert.True(_table.Seat(3).Shown);

        _table.Receive(MatchMessageType.OPCODE_LEAVE_PLAYER, LeavePlayerBody.Write("u-bob", "bob", 3));
        Assert.False(_table.Seat(3).Shown);
        Assert.True(_table.Seat(3).EmptySeatShown);
        Assert.Empty(Hub.Roster);
    }

    [Theory]
    [InlineData("../ui/logo/0", "india")]
    [InlineData("avatar3", "../../secret")]
    [InlineData("", "")]
    public void Picture_names_the_game_does_not_know_show_no_picture(string avatar, string flag)
    {
        Arrive("bob");
        ShowAt("bob", 0, avatar: avatar, flag: flag);

        var seat = _table.Seat(0);
        Assert.Equal("BOB NAME", seat.Name);
        // The expected value comes from the same KnownPictures lookup, so this pins that the seat
        // goes through it for both pictures. The name checked above shows that a refused picture
        // does not stop the player from being seated.
        Assert.Equal(KnownPictures.AvatarPath(avatar), seat.Avatar);
        Assert.Equal(KnownPictures.FlagPath(flag), seat.Flag);
    }

    [Fact]
    public void A_leave_body_without_one_of_its_keys_takes_nobody_away()
    {
        Arrive("bob");
        ShowAt("bob", 1);
        // The user id and name match bob, but the seat is absent, and an incomplete body must be
        // dropped whole.
        _table.Receive(MatchMessageType.OPCODE_LEAVE_PLAYER, "{\"UserId\":\"u-bob\",\"UserName\":\"bob\"}");
        Assert.Single(Hub.Roster);
        Assert.True(_table.Seat(1).Shown);
    }

    [Fact]
    public void Out_of_chips_frees_another_players_seat_and_ignores_a_stranger()
    {
        Arrive("bob");
        ShowAt("bob", 1);
        // Nobody called zed is in the roster, so bob, the only entry, must stay.
        _table.Receive(MatchMessageType.OPCODE_ZERO_COINS_BUYIN, ZeroCoinParsing.ToJson(new("u-zed", "zed", 2)));
        Assert.Single(Hub.Roster);

        _table.Receive(MatchMessageType.OPCODE_ZERO_COINS_BUYIN, ZeroCoinParsing.ToJson(new("u-bob", "bob", 1)));
        Assert.Empty(Hub.Roster);
        Assert.False(_table.Seat(1).Shown);
    }

    [Fact]
    public void Out_of_chips_of_the_local_player_goes_back_to_the_lobby_without_a_leave_message()
    {
        // The user id belongs to nobody here and only the name matches, so the local player is
        // recognised by user name.
        _table.Receive(MatchMessageType.OPCODE_ZERO_COINS_BUYIN, ZeroCoinParsing.ToJson(new("someone-else", HeadlessTable.LocalUser, 0)));
        _table.Game.Host.RunFrames(3);

        Assert.Equal(SceneNames.LobbyLowerCase, _table.Game.ActiveScene);
        Assert.DoesNotContain(_table.Sent(), s => s.OpCode == MatchOpcodes.OPCODE_LEAVE_MATCH);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_in_game_status_asks_for_the_table_or_shows_the_removal_notice(bool seated)
    {
        _table.Receive(MatchMessageType.OPCODE_PLAYER_IN_GAME, BoolParsing.ToJson(new(seated)));

        Assert.Equal(!seated, _table.Game.Find("kickPanel").ActiveSelf);
        // A seated player sends exactly one request for the table state; a removed one gets the
        // notice and sends nothing.
        Assert.Equal(seated ? [(740L, OutgoingBodies.RequestMatchState())] : [], _table.Sent());
    }

    [Fact]
    public void Chat_lines_go_left_with_the_senders_picture_and_right_with_the_local_avatar()
    {
        _table.Game.Prefs.SetString(PrefKeys.AvatarName, "avatar5");
        Arrive("bob");
        ShowAt("bob", 1, avatar: "avatar2");

        _table.Relay(137, SmsParsing.ToJson(new("hi all")), "bob");
        _table.Relay(137, SmsParsing.ToJson(new("hello")), HeadlessTable.LocalUser);
        // A sender outside the roster has no known picture, yet the line still appears on the left
        // with a null sprite path.
        _table.Relay(137, SmsParsing.ToJson(new("who?")), "stranger");

        var lines = _table.Game.Find("ChatLog/Content").Children
            .Select(c => (c.Name, c.Find("Container/Picture")!.GetComponent<Roulette.Engine.Ui.Image>()!.Sprite?.Path,
                          c.Find("Container/Text")!.GetComponent<Roulette.Engine.Ui.TextLabel>()!.Text))
            .ToList();
        Assert.Equal([("ChatLineLeft", "images/avatar2", "hi all"), ("ChatLineRight", "images/avatar5", "hello"), ("ChatLineLeft", null, "who?")], lines);
    }

    [Fact]
    public void The_full_table_state_seats_the_players_the_roster_lacks_and_clears_those_it_no_longer_lists()
    {
        Hub.CreateSelfPlayer(new UserPresence("u-me", HeadlessTable.LocalUser, "s"), 1);
        var state = new RouletteGameState
        {
            Players =
            [
                new RoulettePlayer { UserName = HeadlessTable.LocalUser, Id = "u-me", DisplayName = "Me", Coins = 800, SeatNumber = 0, DisplayPicture = "avatar1", FlagName = "uk", SelectedChip = 10 },
                new RoulettePlayer { UserName = "bob", Id = "u-bob", DisplayName = "Bob", Coins = 700, SeatNumber = 1, DisplayPicture = "avatar2", FlagName = "usa", SelectedChip = 10 },
            ],
        };
        _table.Receive(MatchMessageType.OPCODE_SEND_MATCH_STATE, Roulette.Protocol.Json.MatchJson.Write(state));
        Assert.Equal(["me", "bob"], Hub.Roster.Select(p => p.UserName));
        // The first state only has to bring bob into the roster; the same state again fills in the
        // panels, so names and coins are checked after this one.
        _table.Receive(MatchMessageType.OPCODE_SEND_MATCH_STATE, Roulette.Protocol.Json.MatchJson.Write(state));
        Assert.Equal(("BOB", "700"), (_table.Seat(1).Name, _table.Seat(1).Coins));
        Assert.Equal(("ME", "800"), (_table.Seat(0).Name, _table.Seat(0).Coins));

        // The copy lists only the local player, so bob is cleared because he is absent, without
        // any leave message.
        _table.Receive(MatchMessageType.OPCODE_SEND_MATCH_STATE, Roulette.Protocol.Json.MatchJson.Write(state with { Players = [state.Players[0]] }));
        Assert.False(_table.Seat(1).Shown);
        Assert.Equal(["me"], Hub.Roster.Select(p => p.UserName));
    }
}
