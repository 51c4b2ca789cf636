/*
 * Drives a real game window with typed keys and clicks, and judges the outcome from the server
 * messages in the game's log and from the captures the window writes. Each test starts its own
 * display and game, sits down at a table and waits for betting to open before it bets. Button and
 * field positions come from a capture, so a panel must have been captured before its controls can
 * be clicked.
 */
using static Roulette.EndToEnd.Tests.TableWindowTests;

namespace Roulette.EndToEnd.Tests;

/// <summary>
/// Playing comfortably in the real window under Xvfb: bets, undo and clear typed as X11 key events, a
/// favourite placed by its function key, and a daily loss limit set in the table's settings that stops the bet past it.
/// </summary>
public sealed class ComfortWindowTests
{
    [Fact]
    public void Keys_typed_into_the_window_bet_undo_and_clear_without_the_mouse()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var game = new GameProcess(display, WindowTests.ArtefactDir("table-keys"), "--start-scene", "Registration");
        var table = SitDown(game);
        Assert.Contains(table.Buttons, b => b.Name == "RebetButton");
        Assert.Contains(table.Buttons, b => b.Name == "n00");
        WaitFor(() => Log(game).Contains("OPCODE IS 874", StringComparison.Ordinal), "betting to open");

        // The running total after each step: red and 17 at 10 each make 20, undo leaves 10, clear
        // leaves 0.
        static string Total(string amount) => "OPCODE IS 425262 DATA FROM SERVER IS " + amount;
        game.Key("r");
        game.Type("17");
        game.Key("Return");
        WaitFor(() => Log(game).Contains(Total("20"), StringComparison.Ordinal), "red and 17 to be taken");
        game.Key("BackSpace");
        // A total of 10 can already be in the log from the first bet alone, so the undo's own
        // message 3103 is required too.
        WaitFor(() => Log(game).Contains("OPCODE IS 3103", StringComparison.Ordinal) && Log(game).Contains(Total("10"), StringComparison.Ordinal), "the undo");
        game.Key("Escape");
        WaitFor(() => Log(game).Contains(Total("0"), StringComparison.Ordinal), "the clear");
        game.Type("?");
        game.WaitForCapture(c => Has(c, "KeyHelpClose"), Step, "the key help");

        // Stop asks the process to terminate and returns false if it outlives the limit; without
        // this check, Dispose would simply kill a window that hangs on closing.
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)), "the window did not end");
    }

    [Fact]
    public void A_favourite_saved_in_its_panel_is_placed_again_by_its_function_key()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var game = new GameProcess(display, WindowTests.ArtefactDir("table-favourite-key"), "--start-scene", "Registration");
        var table = SitDown(game);
        WaitFor(() => Log(game).Contains("OPCODE IS 874", StringComparison.Ordinal), "betting to open");

        game.Key("r");
        game.Type("17");
        game.Key("Return");
        WaitFor(() => Log(game).Contains("OPCODE IS 425262 DATA FROM SERVER IS 20", StringComparison.Ordinal), "red and 17 to be taken");
        game.Click(Usable(table, "FavouritesButton"));
        var panel = game.WaitForCapture(c => Has(c, "FavouriteSave"), Step, "the favourites");
        // The click gives the field the focus, so the typed name goes there.
        game.Click(panel.Fields.First(f => f.Name == "FavouriteName"));
        game.Type("mine");
        game.Click(Usable(panel, "FavouriteSave"));
        var saved = game.WaitForCapture(c => Has(c, "Favourite0"), Step, "the saved row", game.CaptureCount);
        game.Click(Usable(saved, "FavouritesClose"));
        // Captures from before the panel opened also lack this button, so the search starts at the
        // current count; from the first capture it would succeed at once.
        game.WaitForCapture(c => !Has(c, "FavouritesClose"), Step, "the favourites closed", game.CaptureCount);

        // The saved bets are still on the table, so placing the favourite adds another 20 to the
        // 20 there, giving 40.
        game.Key("F1");
        WaitFor(() => Log(game).Contains("OPCODE IS 425262 DATA FROM SERVER IS 40", StringComparison.Ordinal), "the favourite placed again");

        Assert.True(game.Stop(TimeSpan.FromSeconds(30)), "the window did not end");
    }

    [Fact]
    public void A_loss_limit_set_in_the_settings_stops_the_bet_past_it_with_the_reason()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var game = new GameProcess(display, WindowTests.ArtefactDir("table-limit"), "--start-scene", "Registration");
        var table = SitDown(game);
        WaitFor(() => Log(game).Contains("OPCODE IS 874", StringComparison.Ordinal), "betting to open");

        game.Click(Usable(table, "SettingsButton"));
        var settings = game.WaitForCapture(c => Has(c, "LimitSet"), Step, "the settings");
        game.Click(Usable(settings, "ColourBlindToggle"));
        game.Click(settings.Fields.First(f => f.Name == "LimitInput"));
        game.Type("15");
        game.Click(Usable(settings, "LimitSet"));
        // Earlier captures of the open panel may already show the close button, so only those
        // written from here on are considered.
        var set = game.WaitForCapture(c => Has(c, "SettingsClose"), Step, "the limit shown", game.CaptureCount);
        game.Click(Usable(set, "SettingsClose"));
        game.WaitForCapture(c => !Has(c, "SettingsClose"), Step, "the settings closed", game.CaptureCount);

        // With a limit of 15, the first bet of 10 fits, while a second would bring the total to 20
        // and is refused with 3104.
        game.Key("r");
        WaitFor(() => Log(game).Contains("OPCODE IS 425262 DATA FROM SERVER IS 10", StringComparison.Ordinal), "the first bet");
        game.Key("b");
        WaitFor(() => Log(game).Contains("OPCODE IS 3104", StringComparison.Ordinal), "the refusal");

        Assert.Contains("Daily loss limit", Log(game), StringComparison.Ordinal);
        // The refusal has been awaited by now, so the missing total of 20 means the second bet was
        // not added, rather than that its answer was still on the way.
        Assert.DoesNotContain("OPCODE IS 425262 DATA FROM SERVER IS 20", Log(game), StringComparison.Ordinal);
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)), "the window did not end");
    }
}
