/*
 * Seats two players at one table on a stepped server and checks that chat typed or picked by one
 * is sent as the expected messages and appears at the other's table. Tests begin with
 * TwoAtOneTable, act on a player through Do, and use RunAll to wait for a condition that depends
 * on the server. Host.RunFor then advances one player's own clock for timed effects such as the
 * clearing field or the growing bubble.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Messages;
using static Roulette.Game.Tests.TableBets;

namespace Roulette.Game.Tests;

/// <summary>
/// Chat at a real table between two players: the typed line, the quick message and the gift go through the
/// server and show at the other player's table, through the pointer and the keyboard as a player uses them.
/// </summary>
public sealed class TableChatAtARealTableTests(SteppedTableServer server) : IClassFixture<SteppedTableServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the bets helper and its players
    /// are fresh while the server fixture is shared by the whole class.
    /// </summary>
    private readonly TableBets _table = new(server);

    public void Dispose() => _table.Dispose();

    /// <summary>
    /// Returns once each hub's roster lists the other player as shown at a seat. Both directions
    /// are needed because the tests read one player's seat from the other's engine.
    /// </summary>
    private (TablePlayer Ann, TablePlayer Bob) TwoAtOneTable()
    {
        var ann = _table.SitDown(1000);
        var bob = _table.SitDown(1000);
        _table.RunAll(() => ann.Hub.Roster.Any(p => p.UserName == bob.UserName && p.IsShownAtSeat)
                            && bob.Hub.Roster.Any(p => p.UserName == ann.UserName && p.IsShownAtSeat));
        return (ann, bob);
    }

    private static InputField ChatField(TablePlayer player) => player.Game.Find("ChatInputField").GetComponent<InputField>()!;

    /// <summary>
    /// The viewer supplies the engine and the speaker supplies the seat number, so Bubble(bob, ann)
    /// is Ann's bubble as Bob sees it. The bubble is taken by position, as the seat panel's third
    /// child, so reordering those children breaks this lookup.
    /// </summary>
    private static SceneObject Bubble(TablePlayer viewer, TablePlayer speaker) => SeatPanels.Panel(viewer.Engine, speaker.Me!.PlayerPos)!.GetChild(2);

    private static IEnumerable<(long OpCode, string Body)> ChatSends(TablePlayer p) =>
        p.Sent().Where(s => s.OpCode is (long)MatchMessageType.OPCODE_SEND_SMS or (long)MatchMessageType.OPCODE_QUICK_MESSAGE_SEND);

    [Fact]
    public void A_typed_line_goes_to_the_log_then_to_the_bubble_and_the_field_clears_100_ms_later()
    {
        var (ann, bob) = TwoAtOneTable();

        ann.Do(() => ChatField(ann).Text = "good luck");
        ann.Do(() => ann.Game.Click("ChatBar/SendButton"));
        _table.RunAll(() => ChatSends(ann).Count() == 2);
        // One typed line makes two messages with the same text, 137 first and 692 second. The
        // literal codes pin the values on the wire, so renumbering the enum fails here.
        Assert.Equal([(137L, "{\"sendsms\":\"good luck\"}"), (692L, "{\"messagepackid\":\"good luck\"}")], ChatSends(ann));
        ann.Game.Host.RunFor(0.1);
        Assert.Equal("", ChatField(ann).Text);

        _table.RunAll(() => Bubble(bob, ann).GetComponent<SeatChatBubble>()!.Text == "good luck");
        // The text is set before the bubble reaches full size, so the clock runs on before the
        // scale is read.
        bob.Game.Host.RunFor(0.35);
        Assert.Equal(Vector2.One, Bubble(bob, ann).LocalScale);
    }

    [Fact]
    public void Return_sends_once_per_press_however_long_it_is_held_and_an_empty_field_sends_nothing()
    {
        var (ann, _) = TwoAtOneTable();
        // First case: Return is pressed and held with nothing typed, and no message of either kind
        // may go out.
        ann.Do(() => ann.Engine.Ui.KeyDown(Key.Return));
        ann.Game.Host.RunFor(0.2);
        ann.Do(() => ann.Engine.Ui.KeyUp(Key.Return));
        Assert.Empty(ChatSends(ann));

        var field = ChatField(ann);
        ann.Do(() =>
        {
            field.Focus();
            ann.Engine.Ui.TextInput("hi!");
            ann.Engine.Ui.KeyDown(Key.Return);
        });
        // The key stays down for half a second: the send completes and the field clears meanwhile.
        ann.Game.Host.RunFor(0.5);
        // Two entries mean one line, since each line is sent under both opcodes; a repeat from the
        // held key would add more.
        _table.RunAll(() => ChatSends(ann).Count() == 2);
        ann.Game.Host.RunFor(0.2);
        Assert.Equal("", field.Text);
        // Still held: a new line waits for the next press.
        ann.Do(() =>
        {
            field.Focus();
            ann.Engine.Ui.TextInput("again");
        });
        ann.Game.Host.RunFor(0.5);
        // Still one send, and the second line is still in the field, so the held key neither sent
        // nor cleared it.
        Assert.Equal(1, ann.SentCount(MatchMessageType.OPCODE_SEND_SMS));
        Assert.Equal("again", field.Text);

        ann.Do(() => ann.Engine.Ui.KeyUp(Key.Return));
        // This step gives the game a frame with the key up between the release and the new press.
        ann.Game.Host.Step();
        ann.Do(() => ann.Engine.Ui.KeyDown(Key.Return));
        _table.RunAll(() => ann.SentCount(MatchMessageType.OPCODE_SEND_SMS) == 2);
    }

    [Fact]
    public void A_quick_message_and_a_gift_from_the_pickers_reach_the_other_table_and_close_their_picker()
    {
        var (ann, bob) = TwoAtOneTable();
        // Puts one phrase and one gift into the pickers by hand. The clicks below take
        // GetChild(0), so these must be the first children of their lists.
        ann.Do(() =>
        {
            var phrase = ann.Engine.Resources.Instantiate(TableTemplates.ChatItem, ann.Game.Find("ChatContent"))!;
            phrase.GetComponentInChildren<TextLabel>(includeHidden: true)!.Text = "nice";
            var gift = ann.Engine.Resources.Instantiate(TableTemplates.GiftItem, ann.Game.Find("EmojyContent"))!;
            Art.Show(gift.GetComponent<Image>()!, KnownPictures.GiftPath("swag")!);
        });

        ann.Do(() => ann.Game.Click("ChatBar/ChatButton"));
        ann.Game.Host.Step();
        Assert.True(ann.Game.Find("ChatPanel").ActiveSelf);
        ann.Do(() => ann.Game.Find("ChatContent").GetChild(0).GetComponent<Button>()!.Click());
        _table.RunAll(() => !ann.Game.Find("ChatPanel").ActiveSelf);
        Assert.Contains((692L, "{\"messagepackid\":\"nice\"}"), ChatSends(ann));
        _table.RunAll(() => Bubble(bob, ann).GetComponent<SeatChatBubble>()!.Text == "nice");

        ann.Do(() => ann.Game.Click("ChatBar/GiftButton"));
        ann.Game.Host.Step();
        ann.Do(() => ann.Game.Find("EmojyContent").GetChild(0).GetComponent<Button>()!.Click());
        _table.RunAll(() => !ann.Game.Find("GiftsPanel").ActiveSelf);
        Assert.Contains((690L, "{\"giftid\":\"swag\"}"), ann.Sent());

        // The gift flies to Bob's seat at both tables.
        foreach (var viewer in new[] { ann, bob })
            _table.RunAll(() => viewer.Table.GiftCanvas!.Children.Any(c => c.GetComponent<GiftFlight>() is not null));
        // TablePanelsTests times the flight at 0.5 s growing, 0.5 s shrinking and 0.55 s to
        // arrive, 1.55 s together, with the gift destroyed within a further second. Stopping here
        // finds it landed but still present.
        bob.Game.Host.RunFor(1.55);
        var flown = bob.Table.GiftCanvas!.Children.Single(c => c.GetComponent<GiftFlight>() is not null);
        Assert.Equal(KnownPictures.GiftPath("swag"), flown.GetComponent<Image>()!.Sprite?.Path);
        Assert.Equal(SeatPanels.Panel(bob.Engine, bob.Me!.PlayerPos)!.Parent!.Position, flown.Position);
    }
}
