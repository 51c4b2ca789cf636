/*
 * Types key sequences into the engine's input and checks two things for each: the bet messages the
 * client sends and the total that comes back from a real table. Each theory case seats a fresh
 * player, saves two favourite bets, types the keys, then steps the players' engines until the
 * expected answers have arrived. Only messages sent after seating are compared, so the counts are
 * read before typing. The key help is checked separately, since it must send nothing.
 */
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using static Roulette.Game.Tests.TableBets;
using static Roulette.Game.Tests.TableTyping;

namespace Roulette.Game.Tests;

/// <summary>Betting from the keyboard at a real table: each command typed through the engine's input, checked by the server's total.</summary>
public sealed class KeyboardBettingTests(SteppedTableServer server) : IClassFixture<SteppedTableServer>, IDisposable
{
    private readonly TableBets _table = new(server);

    public void Dispose() => _table.Dispose();

    /// <summary>
    /// Each bet word is opcode:spot, so 3001:17 is a straight bet and 48520:50 a chip selection.
    /// With no chip chosen a bet stakes 10, which is why Tab then R totals $50. The second
    /// favourite shows the chip being put back: 50 is selected, black is bet, then 10 is selected
    /// again. An empty third column means the keys must send nothing, and the total then stays $0.
    /// </summary>
    public static TheoryData<string, string, string, string> Commands => new()
    {
        // case, keys, what the table sends, the total the server answers
        { "a number and Enter bets it straight", "17⏎", "3001:17", "$10" },
        { "0 and Enter", "0⏎", "3001:370", "$10" },
        { "00 and Enter is the double zero", "00⏎", "3001:37", "$10" },
        { "36 and Enter", "36⏎", "3001:36", "$10" },
        { "R bets red", "R", "3009:2009", "$10" },
        { "B bets black", "b", "3010:2010", "$10" },
        { "O bets odd", "O", "3011:2011", "$10" },
        { "E bets even", "E", "3012:2012", "$10" },
        { "L bets 1-18", "L", "3013:2013", "$10" },
        { "H bets 19-36", "H", "3014:2014", "$10" },
        { "1 then D bets the first dozen", "1D", "3008:2021", "$10" },
        { "3 then D bets the third dozen", "3d", "3008:2023", "$10" },
        { "2 then C bets the second column", "2C", "3007:2032", "$10" },
        { "Tab selects the next chip", "⇥R", "48520:50 3009:2009", "$50" },
        { "Backspace undoes the last bet", "RB⌫", "3009:2009 3010:2010 3101", "$10" },
        { "Escape clears every bet", "RB⎋", "3009:2009 3010:2010 3102", "$0" },
        { "Backspace first drops a typed digit", "1⌫7⏎", "3001:7", "$10" },
        { "Escape first drops the typed number", "5⎋R", "3009:2009", "$10" },
        { "a number off the wheel bets nothing", "37⏎", "", "$0" },
        { "a letter after a number bets nothing", "5R", "", "$0" },
        { "Space with no last round bets nothing", "␣", "", "$0" },
        { "F1 places the first favourite", "①", "3009:2009 3001:17", "$20" },
        { "F2 places the second favourite with its own chip", "②", "48520:50 3010:2010 48520:10", "$50" },
        { "F1 drops the typed number first", "5①", "3009:2009 3001:17", "$20" },
        { "F10 with no tenth favourite bets nothing", "⑩", "", "$0" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_key_command_places_what_it_names(string @case, string keys, string sends, string total)
    {
        var ann = _table.SitDown(5000);
        var favourites = new FavouriteBets(ann.Game.Prefs);
        favourites.Save("red and 17", [(TableLayout.RedSpot, 10), (TableLayout.CellPosition(17), 10)]);
        favourites.Save("black", [(TableLayout.BlackSpot, 50)]);
        // Sitting down sends messages too, so this count marks where the typed keys' messages
        // begin.
        var before = ann.Sent().Count;
        var answers = Received(ann, MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Count();

        Type(ann, keys);
        var words = Words(ann, before);
        // Waits for the answers that the sent words call for, on top of those already received;
        // reading the total earlier could catch a bet still on its way.
        _table.RunAll(() => Received(ann, MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Count() == answers + Answered(words));

        Assert.True(sends == string.Join(' ', words), $"{@case}: sent {string.Join(' ', words)}");
        Assert.True(total == TotalBet(ann), $"{@case}: total {TotalBet(ann)}");
    }

    [Fact]
    public void Question_mark_shows_the_key_help_and_again_hides_it()
    {
        var ann = _table.SitDown(1000);
        // The panel starts hidden, so the search has to include hidden objects.
        var help = ann.Engine.FindObject("KeyHelpPanel", includeHidden: true)!;

        Type(ann, "?");
        var shown = help.ActiveSelf;
        Type(ann, "?");

        Assert.True(shown);
        Assert.False(help.ActiveSelf);
        // Typing the question mark twice must leave no bet words behind.
        Assert.Empty(Words(ann));
    }
}
