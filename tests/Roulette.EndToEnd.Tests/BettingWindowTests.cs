using System.Text.RegularExpressions;
using static Roulette.EndToEnd.Tests.TableWindowTests;

namespace Roulette.EndToEnd.Tests;

/// <summary>
/// Two real windows at one table, by real X11 clicks in the window on top (the second): it picks a chip and
/// clicks a bet spot the window lists, the server takes the bet, and the first window is told to fly that chip
/// from the second one's seat.
/// </summary>
public sealed class BettingWindowTests
{
    internal static int Count(GameProcess game, string text) => Regex.Matches(Log(game), Regex.Escape(text)).Count;

    /// <summary>
    /// Picks the 50 chip and clicks bet spot 2009 of the table's capture until the server takes one bet; betting
    /// may have closed meanwhile, and a refused bet (415161) waits for the next round. True once one was taken.
    /// </summary>
    internal static bool BetFifty(GameProcess game, GameProcess.Capture table)
    {
        var taken = Count(game, "ROULETTE_OPCODE_RecievedPlayerBet");
        game.Click(Usable(table, "Chip50"));
        for (var attempt = 0; ; attempt++)
        {
            var answers = Count(game, "ROULETTE_OPCODE_RecievedPlayerBet") + Count(game, "ROULETTE_OPCODE_Undo_Chips");
            var rounds = Count(game, "OPCODE IS 874 ");
            game.Click(Usable(table, "2009"));
            WaitFor(() => Count(game, "ROULETTE_OPCODE_RecievedPlayerBet") + Count(game, "ROULETTE_OPCODE_Undo_Chips") > answers, "the server's answer to the bet");
            if (Count(game, "ROULETTE_OPCODE_RecievedPlayerBet") > taken) return true;
            if (attempt == 1) return false;
            WaitFor(() => Count(game, "OPCODE IS 874 ") > rounds, "the next round to open");
        }
    }

    [Fact]
    public void A_bet_clicked_in_one_window_is_taken_by_the_server_and_flies_at_the_other()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var first = new GameProcess(display, WindowTests.ArtefactDir("betting-first"), "--start-scene", "Registration");
        SitDown(first);
        using var second = new GameProcess(display, WindowTests.ArtefactDir("betting-second"), first, "--profile", "second", "--start-scene", "Registration");
        SitDown(second);
        WaitFor(() => Log(first).Contains("OPCODE IS 9874", StringComparison.Ordinal) && Count(first, "OPCODE IS 9874") >= 2, "both players at the first table");

        var table = second.WaitForCapture(c => c.Scene == "roulette" && Has(c, "Chip50") && Has(c, "2009"), Step, "the chips and spots of the table");
        Assert.Contains(table.Buttons, b => b.Name == "2009" && b.Kind == "BetSpotControl");
        Assert.True(BetFifty(second, table), "the server refused the bet in two rounds");
        Assert.Contains("Roulette send 3009 {\"opcode\":[3009]", Log(second));
        Assert.Contains("OPCODE IS 425262 DATA FROM SERVER IS 50", Log(second));
        WaitFor(() => Regex.IsMatch(Log(first), "OPCODE IS 27178127 DATA FROM SERVER IS .*\"SelectChip\":50,\"BetPos\":2009"), "the bet's flight at the first table");

        Assert.True(second.Stop(TimeSpan.FromSeconds(30)), "the second window did not end");
        Assert.True(first.Stop(TimeSpan.FromSeconds(30)), "the first window did not end");
    }
}
