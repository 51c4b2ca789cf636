/*
 * Drives the betting side of the table scene from two directions: taps and drags on the canvas for
 * the local player's own bets, and match messages for what the server reports. The constructor
 * seats the local player at MySeat with 5000 coins and clears the felt, and every test builds on
 * that state. Animations advance only when a test steps the host, so the times passed to RunFor
 * decide which stage of a flight or fade the assertions see.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests;

/// <summary>
/// The table's betting side in the real scene "roulette", driven by the match's messages (bodies of
/// Roulette.Protocol) with the engine clock stepped: chips, bets, coins, wins, buy-in, bubbles and gifts.
/// </summary>
public sealed class TableBettingTests : IDisposable
{
    private const int MySeat = 2;
    private readonly HeadlessTable _table = new();

    public TableBettingTests()
    {
        var pictures = (HeadlessResourceProvider)Engine.Resources.Provider;
        // Registers a picture for every chip value, under the path that tests read back from a
        // chip's sprite, such as "Chips/1000".
        foreach (var chip in Protocol.Table.Chips.Values)
            pictures.AddSprite("Chips/" + chip, 128, 128);
        Seat(HeadlessTable.LocalUser, MySeat, 5000);
        // Without a server the loading overlay and the connection panel would stay over the felt.
        _table.Game.Overlay.HideLoading();
        _table.Hub.ConnectionPanel!.SetActive(false);
        _table.Hub.ConnectionPanel = null;
        // The table starts closed under the round's overlay; these tests bet as if betting were open.
        Table.TableInteractable(false);
    }

    public void Dispose() => _table.Dispose();

    private GameEngine Engine => _table.Game.Engine;
    private TableController Table => _table.Table;
    /// <summary>
    /// Looked up afresh on each use, and Single throws if the local player is missing from the
    /// roster or listed twice.
    /// </summary>
    private PlayerData Me => _table.Hub.Roster.Single(p => p.UserName == HeadlessTable.LocalUser);

    /// <summary>
    /// Adds the user to the roster first and then sends the message that gives the seat, coins and
    /// selected chip, because the seat is filled for a player the roster already holds.
    /// </summary>
    private void Seat(string user, int seat, int coins, int chip = 10)
    {
        _table.Hub.Seats.SelfAddInList(new UserPresence("id-" + user, user, "s-" + user));
        _table.Receive(MatchMessageType.OPCODE_SET_PLAYER,
            RoulettePlayerAvatarParsing.ToJson(new RoulettePlayerAvatarParsing(user, coins, seat, user, "avatar1", "usa", chip)));
    }

    private SceneObject Spot(string name) => Engine.FindObject("Layout", includeHidden: true)!.FindChild(name)!;

    /// <summary>
    /// Counts the chips parented to a place. Destroyed ones are filtered out, so a chip that was
    /// just taken away does not spoil the count.
    /// </summary>
    private List<SceneObject> ChipsOn(SceneObject place) => place.Children.Where(c => c.Name == ChipAnimator.ChipName && !c.IsDestroyed).ToList();

    /// <summary>
    /// Pointer input works in canvas coordinates, so the spot's world position has to be converted
    /// before a tap.
    /// </summary>
    private Vector2 PointOf(string spot) => CanvasSpace.WorldToCanvas(Spot(spot).Position);

    private IEnumerable<(long OpCode, string Body)> Sent(long opCode) => _table.Sent().Where(s => s.OpCode == opCode);

    private bool[] ChipsEnabled() => Table.BetChips.Select(b => b.Interactable).ToArray();

    private bool Playing(int sound) => Engine.Instances.Get<SoundManager>().Players[sound].IsPlaying;

    /// <summary>
    /// With 75 coins the chips 5, 10 and 50 are affordable, so a selected 100 drops to 5, the
    /// smallest, and not to 50. With 4 coins or unreadable text no chip is affordable, and the
    /// selection stays where it was.
    /// </summary>
    public static TheoryData<string, int, int, int> ChipCases() => new()
    {
        // coins text, selected chip, chips enabled (from the smallest), the selection afterwards
        { "4", 10, 0, 10 },
        { "75", 100, 3, 5 },
        { "1000", 1000, 5, 1000 },
        { "abc", 10, 0, 10 },
        { "100000000", 50, 10, 50 },
    };

    [Theory]
    [MemberData(nameof(ChipCases))]
    public void The_chip_row_offers_what_the_coins_afford_and_moves_a_selection_out_of_reach(string coins, int selected, int enabled, int selection)
    {
        Me.SetPlayerChips(coins);
        Me.SelectedChip = selected;

        Table.BetChipActive();
        _table.Game.Host.Step();

        Assert.Equal(Enumerable.Range(0, 10).Select(i => i < enabled), ChipsEnabled());
        Assert.Equal(selection, Me.SelectedChip);
        // The selection is announced only when it moved. The fixed 5 is enough, because the row
        // with 75 coins is the only one that moves it.
        Assert.Equal(selection != selected, Sent((long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips).Any(s => s.Body == "{\"selectedchips\":5}"));
        // Exactly one chip carries the ring, even a disabled one: with 4 coins the ring stays on
        // Chip10.
        var ringed = Table.BetChips.Where(b => b.SceneObject.FindChild(TableBettingPanels.SelectedRing)!.ActiveSelf).ToList();
        Assert.Equal("Chip" + selection, Assert.Single(ringed).SceneObject.Name);
    }

    [Fact]
    public void A_click_on_a_chip_selects_it_and_the_next_bet_uses_it()
    {
        _table.Game.Click("Chip1000");
        _table.Game.Host.Step();
        _table.Game.Engine.Ui.Tap(PointOf("2009"));
        _table.Game.Host.Step();

        Assert.Equal(1000, Me.SelectedChip);
        Assert.Contains(Sent((long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips), s => s.Body == "{\"selectedchips\":1000}");
        Assert.Equal("Chips/1000", ChipsOn(Spot("2009")).Single().GetComponentInChildren<Image>()!.Sprite?.Path);
    }

    [Fact]
    public void A_press_on_17_released_over_18_flies_the_chip_from_my_seat_to_18_and_bets_18()
    {
        var ui = Engine.Ui;
        // The pointer goes down on one spot and up on another, with a frame between, so the two
        // spots can be told apart: the release decides the bet.
        ui.PointerMove(PointOf("17"));
        ui.PointerDown(PointOf("17"));
        _table.Game.Host.Step();
        ui.PointerMove(PointOf("18"));
        ui.PointerUp(PointOf("18"));
        _table.Game.Host.Step();

        var chip = Assert.Single(ChipsOn(Spot("18")));
        Assert.Empty(ChipsOn(Spot("17")));
        // One frame after the release the chip is already a child of spot 18 but still nearer to
        // my seat, which shows that it is parented to its target at the start of the flight. Half
        // a second later it lies exactly on the spot.
        Assert.True(Vector2.Distance(chip.Position, SeatPanels.Panel(Engine, MySeat)!.Position) < Vector2.Distance(chip.Position, Spot("18").Position));
        Assert.Equal("{\"opcode\":[3001],\"betNumbers\":[18],\"betposition\":[18]}", Assert.Single(Sent(3001)).Body);
        _table.Game.Host.RunFor(0.5);
        Assert.Equal(Spot("18").Position, chip.Position);
    }

    [Fact]
    public void Two_quick_bets_on_one_spot_make_two_flights_and_two_sends_and_a_refusal_takes_the_last_chip_back()
    {
        Me.SelectedChip = 50;
        // Both taps fall before the next frame, so neither may replace or swallow the other.
        Engine.Ui.Tap(PointOf("1200"));
        Engine.Ui.Tap(PointOf("1200"));
        _table.Game.Host.Step();

        Assert.Equal(2, ChipsOn(Spot("1200")).Count);
        Assert.Equal(2, Sent(3004).Count(s => s.Body == "{\"opcode\":[3004],\"betNumbers\":[1,2,4,5],\"betposition\":[1200]}"));

        // The body is the bare position, and it takes back one chip, not the whole pile of two.
        _table.Receive(MatchMessageType.ROULETTE_OPCODE_Undo_Chips, "1200");
        Assert.Single(ChipsOn(Spot("1200")));
    }

    [Fact]
    public void Other_players_bets_fly_from_their_seats()
    {
        Seat("bob", 0, 3000);
        var animation = new RAnimRootObject { Pppp = [new Pppp(new RAnimPlayer(0, [new Bet(100, 2021), new Bet(5, 1000)]))] };

        _table.Receive(MatchMessageType.ROULETTE_OPCODE_BET_ANIMATION, MatchJson.Write(animation));
        _table.Game.Host.RunFor(0.6);

        Assert.Equal("Chips/100", ChipsOn(Spot("2021")).Single().GetComponentInChildren<Image>()!.Sprite?.Path);
        Assert.Equal(Spot("1000").Position, ChipsOn(Spot("1000")).Single().Position);
        // Showing someone else's bets must not place them for the local player, so no bet opcode
        // may go out.
        Assert.DoesNotContain(_table.Sent(), s => s.OpCode is >= 3001 and <= 3014);
    }

    [Fact]
    public void The_total_bet_shows_the_servers_text_and_the_reset_brings_back_0_with_its_sound()
    {
        // The server sends the bare number and the label adds the dollar sign.
        _table.Receive(MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet, "250");
        Assert.Equal("$250", Table.PlayerTotalBet!.Text);

        Table.ResetGame();
        Assert.Equal("$0", Table.PlayerTotalBet.Text);
        Assert.True(Playing(SoundIds.Reset));
    }

    [Theory]
    [InlineData(0, "YOU LOSE", "", false)]
    [InlineData(1200, "YOU WIN", "$1200", true)]
    public void The_win_amount_decides_the_notice(int amount, string headline, string text, bool white)
    {
        // The amount alone picks the wording: 0 gives the losing headline with an empty amount
        // line, and 1200 gives the winning one in white.
        _table.Receive(MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT, MatchJson.Write(new RWinData { Amount = amount, SeatNumber = MySeat }));

        var box = Table.WinTextPanel!.GetChild(0);
        var head = box.GetChild(0).GetComponent<TextLabel>()!;
        Assert.Equal(headline, head.Text);
        Assert.Equal(white, head.Color == Rgba.White);
        Assert.Equal(text, box.GetChild(1).GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData("0", 0, false)]
    [InlineData("250", 0, true)]
    [InlineData(null, 1200, true)]
    public void The_notice_and_the_lose_sound_come_only_to_a_player_with_a_stake_in_the_round(string? totalBet, int amount, bool shown)
    {
        // Null stands for a round in which no total bet message came at all, which must behave
        // like a total of "0".
        if (totalBet is not null)
            _table.Receive(MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet, totalBet);
        _table.Receive(MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT, MatchJson.Write(new RWinData { Amount = amount, SeatNumber = MySeat }));

        // Both animations run with empty lists, so only the total bet and the win amount sent
        // before can decide whether the notice appears. A win of 1200 shows it even without a
        // known bet, and then the lose sound stays silent.
        Table.SetWinAnimation([]);
        Table.SetLoseAnimation([]);
        _table.Game.Host.RunFor(1.6);

        Assert.Equal(shown, Table.WinTextPanel!.ActiveSelf);
        Assert.Equal(shown ? Vector2.One : Vector2.Zero, Table.WinTextPanel.GetChild(0).LocalScale);
        Assert.Equal(shown && amount == 0, Playing(SoundIds.Lose));
    }

    [Fact]
    public void Wins_of_seated_players_fly_to_their_seats_and_the_notice_grows_then_shrinks()
    {
        Seat("bob", 0, 3000);
        _table.Game.Host.RunFor(0.1);
        // Three wins are reported, but nobody sits at seat 1, so only mine and bob's send a chip
        // to a panel.
        Table.SetWinAnimation([new Won(17, MySeat, HeadlessTable.LocalUser, 50), new Won(2009, 0, "bob", 10), new Won(18, 1, "stranger", 5)]);
        _table.Game.Host.RunFor(1.5);

        Assert.Single(ChipsOn(SeatPanels.Panel(Engine, MySeat)!));
        Assert.Single(ChipsOn(SeatPanels.Panel(Engine, 0)!));
        Assert.Empty(ChipsOn(SeatPanels.Panel(Engine, 1)!));
        Assert.True(Playing(SoundIds.Win));
        var box = Table.WinTextPanel!.GetChild(0);
        Assert.True(Table.WinTextPanel.ActiveSelf);
        Assert.Equal(Vector2.One, box.LocalScale);
        // By now about 3.1 seconds have passed since the wins were set, and the notice that stood
        // at full size after 1.5 has shrunk to nothing.
        _table.Game.Host.RunFor(1.6);
        Assert.Equal(Vector2.Zero, box.LocalScale);
    }

    [Fact]
    public void A_round_with_losses_even_none_listed_fades_the_tables_chips_with_the_lose_sound()
    {
        Engine.Ui.Tap(PointOf("17"));
        _table.Game.Host.RunFor(0.6);

        // An empty list still counts as a losing round: the sound starts by the next frame, while
        // the chip is still there and goes only after about a second of fading.
        Table.SetLoseAnimation([]);
        _table.Game.Host.Step();
        Assert.True(Playing(SoundIds.Lose));
        Assert.Single(ChipsOn(Spot("17")));
        _table.Game.Host.RunFor(1.1);
        Assert.Empty(ChipsOn(Spot("17")));
    }

    [Fact]
    public void The_chips_of_losing_spots_fly_to_the_house_while_the_table_fades()
    {
        Engine.Ui.Tap(PointOf("17"));
        Engine.Ui.Tap(PointOf("2009"));
        _table.Game.Host.RunFor(0.6);
        // The house is the scene object named "4", the same number that the Lost entry below gives
        // as its second value.
        var house = Engine.FindObject("4", includeHidden: true)!;

        Table.SetLoseAnimation([new Lost(17, 4, 10)]);
        // At 0.55 seconds the losing chip has reached the house, while the chip on 2009 is still
        // fading in place. After another 0.6 both are gone.
        _table.Game.Host.RunFor(0.55);

        Assert.Empty(ChipsOn(Spot("17")));
        Assert.Equal(house.Position, ChipsOn(house).Single().Position);
        Assert.Single(ChipsOn(Spot("2009")));
        _table.Game.Host.RunFor(0.6);
        Assert.Empty(ChipsOn(house).Concat(ChipsOn(Spot("2009"))));
    }

    [Fact]
    public void The_bets_of_a_round_under_way_are_laid_back_and_betting_opening_clears_the_table_first()
    {
        Engine.Ui.Tap(PointOf("5"));
        _table.Game.Host.Step();

        // The clearing is started but not awaited, and the bets are laid in the same frame. The
        // chip on 5 must go while the one laid on 370 right afterwards survives.
        _ = Table.RemoveChips(-1);
        Table.GetCoinsState([new TableBetState { Betpos = 370, Chip = 100 }]);
        _table.Game.Host.Step();

        Assert.Empty(ChipsOn(Spot("5")));
        // A single frame has passed, so the chip was put straight on its spot and did not fly
        // there.
        Assert.Equal(Spot("370").Position, ChipsOn(Spot("370")).Single().Position);
    }

    [Fact]
    public void My_buy_in_result_shows_my_seat_with_the_new_stack_and_checks_my_chips_again()
    {
        // With 0 coins this switches every chip off, so the chips enabled at the end can only come
        // from the buy-in message.
        Me.SetPlayerChips("0");
        Table.BetChipActive();

        _table.Receive(MatchMessageType.ROULETTE_OPCODE_RECIEVE_COIN_BUY_IN, MatchJson.Write(new UpdatedCoins { Username = HeadlessTable.LocalUser, Coins = 5000, Position = MySeat }));

        Assert.True(_table.Seat(MySeat).Shown);
        Assert.Equal("5000", _table.Seat(MySeat).Coins);
        // 5000 coins afford the five smallest chips, up to 1000.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i < 5), ChipsEnabled());
    }

    [Fact]
    public void Another_players_buy_in_result_leaves_my_chips_alone()
    {
        Seat("bob", 0, 0);
        Me.SetPlayerChips("0");
        Table.BetChipActive();

        _table.Receive(MatchMessageType.ROULETTE_OPCODE_RECIEVE_COIN_BUY_IN, MatchJson.Write(new UpdatedCoins { Username = "bob", Coins = 5000, Position = 0 }));

        Assert.Equal("5000", _table.Seat(0).Coins);
        Assert.All(ChipsEnabled(), Assert.False);
    }

    [Fact]
    public void The_buy_in_offer_opens_the_in_game_buy_in_panel()
    {
        _table.Receive(MatchMessageType.ROULETTE_OPCODE_BUYIN_PANEL, "{}");

        Assert.True(_table.Game.Find("Buy_IN_Panel").ActiveSelf);
    }

    [Fact]
    public void A_quick_message_shows_in_the_senders_bubble_for_three_seconds()
    {
        // The second value is the sender's seat, and the bubble opens there, not at the seats 0
        // and 1 in the list.
        _table.Receive(MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE, MatchJson.Write(new ChatRecieverRoot("i will win", MySeat, [0, 1])));
        _table.Game.Host.RunFor(0.4);

        // The bubble is found by its place as the panel's third child, so reordering the panel's
        // children breaks this lookup.
        var bubble = SeatPanels.Panel(Engine, MySeat)!.GetChild(2);
        Assert.True(bubble.ActiveSelf);
        Assert.Equal(Vector2.One, bubble.LocalScale);
        Assert.Equal("i will win", bubble.GetComponent<SeatChatBubble>()!.Text);
        _table.Game.Host.RunFor(3.0);
        Assert.Equal(Vector2.Zero, bubble.LocalScale);
    }

    [Fact]
    public void A_quick_message_without_a_phrase_or_a_seat_shows_nothing()
    {
        // The first body has a sender but no phrase; the second has a phrase but names seat 7,
        // while the table's seats run from 0 to 3.
        _table.Receive(MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE, "{\"Sender\":2}");
        _table.Receive(MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE, MatchJson.Write(new ChatRecieverRoot("hi!", 7, [])));
        _table.Game.Host.RunFor(0.4);

        Assert.All(Enumerable.Range(0, 4), seat => Assert.NotEqual(Vector2.One, SeatPanels.Panel(Engine, seat)!.GetChild(2).LocalScale));
    }

    [Fact]
    public void A_gift_for_seats_1_and_3_grows_shrinks_and_flies_to_each_one_second_apart_and_goes_after_landing()
    {
        // Gifts are recognised by their GiftFlight component, and those already destroyed are left
        // out.
        List<SceneObject> Gifts() => Table.GiftCanvas!.Children.Where(c => c.GetComponent<GiftFlight>() is not null && !c.IsDestroyed).ToList();

        _table.Receive(MatchMessageType.OPCODE_GIFT_MESSAGE_RECIEVE, MatchJson.Write(new GiftRecieverRoot("love3", MySeat, [1, 3])));
        var first = Assert.Single(Gifts());
        Assert.Equal("inapps/love3", first.GetComponent<Image>()!.Sprite?.Path);
        var largest = 0f;
        // The peak lies between two checks, so the scale is sampled on every frame. The range from
        // 2.9 to 3 allows for a peak that falls between two frames.
        for (var frame = 0; frame < 60; frame++)
        {
            _table.Game.Host.Step();
            largest = Math.Max(largest, first.LocalScale.X);
        }
        Assert.InRange(largest, 2.9f, 3f);
        Assert.Equal(Vector2.One, first.LocalScale);

        _table.Game.Host.RunFor(0.6);
        // The second gift has started while the first already rests at seat 1, so both exist for a
        // moment.
        Assert.Equal(2, Gifts().Count);
        Assert.Equal(SeatPanels.Panel(Engine, 1)!.Parent!.Position, first.Position);

        _table.Game.Host.RunFor(1.6);
        // Single also proves that the first gift is gone by the time the second reaches seat 3.
        Assert.Equal(SeatPanels.Panel(Engine, 3)!.Parent!.Position, Gifts().Single().Position);
        _table.Game.Host.RunFor(1.0);
        Assert.Empty(Gifts());
    }

    [Fact]
    public void A_gift_whose_picture_the_game_does_not_know_flies_nothing()
    {
        _table.Receive(MatchMessageType.OPCODE_GIFT_MESSAGE_RECIEVE, MatchJson.Write(new GiftRecieverRoot("../../secret", MySeat, [1])));
        _table.Game.Host.RunFor(1);

        // An unknown picture name must create no flight at all, not one with an empty image.
        Assert.DoesNotContain(Table.GiftCanvas!.Children, c => c.GetComponent<GiftFlight>() is not null);
    }
}
