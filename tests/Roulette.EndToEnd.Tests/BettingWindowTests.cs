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
    private static int Count(GameProcess game, string text) => Regex.Matches(Log(game), Regex.Escape(text)).Count;

    [Fact]
    public void A_bet_clicked_in_one_window_is_taken_by_the_server_and_flies_at_the_other()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var first = new GameProcess(display, WindowTests.ArtefactDir("betting-first"), "--start-scene", "Registration");
        SitDown(first);
        using var second = new GameProcess(display, WindowTests.ArtefactDir("betting-second"), first, "--profile", "second", "--start-scene", "Registration");
        SitDown(second);
        WaitFor(() => Log(first).Contains("OPCODE IS 9874", StringComparison.Ordinal) && Count(first, "OPCODE IS 9874") >= 2, "both players at the first table");

        // Betting may have closed while the windows sat down: a refused bet (415161) waits for the next round.
        var table = second.WaitForCapture(c => c.Scene == "roulette" && Has(c, "Chip50") && Has(c, "2009"), Step, "the chips and spots of the table");
        Assert.Contains(table.Buttons, b => b.Name == "2009" && b.Kind == "BetSpotControl");
        second.Click(Usable(table, "Chip50"));
        for (var attempt = 0; ; attempt++)
        {
            var answers = Count(second, "ROULETTE_OPCODE_RecievedPlayerBet") + Count(second, "ROULETTE_OPCODE_Undo_Chips");
            var rounds = Count(second, "OPCODE IS 874 ");
            second.Click(Usable(table, "2009"));
            WaitFor(() => Count(second, "ROULETTE_OPCODE_RecievedPlayerBet") + Count(second, "ROULETTE_OPCODE_Undo_Chips") > answers, "the server's answer to the bet");
            if (Count(second, "ROULETTE_OPCODE_RecievedPlayerBet") > 0 || attempt == 1) break;
            WaitFor(() => Count(second, "OPCODE IS 874 ") > rounds, "the next round to open");
        }
        Assert.Contains("Roulette send 3009 {\"opcode\":[3009]", Log(second));
        Assert.Contains("OPCODE IS 425262 DATA FROM SERVER IS 50", Log(second));
        WaitFor(() => Regex.IsMatch(Log(first), "OPCODE IS 27178127 DATA FROM SERVER IS .*\"SelectChip\":50,\"BetPos\":2009"), "the bet's flight at the first table");

        Assert.True(second.Stop(TimeSpan.FromSeconds(30)), "the second window did not end");
        Assert.True(first.Stop(TimeSpan.FromSeconds(30)), "the first window did not end");
    }
}
