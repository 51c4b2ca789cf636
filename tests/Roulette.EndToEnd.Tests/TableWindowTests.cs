using System.Text.RegularExpressions;

namespace Roulette.EndToEnd.Tests;

/// <summary>
/// Two real windows under Xvfb sit at one table by clicking: sign-in as guest, the lobby's roulette card,
/// the buy-in panel's play button; the second window (its own profile, the first one's server) lands at
/// the same table, each sees the other arrive, and leaving brings the second back to the lobby.
/// </summary>
public sealed class TableWindowTests
{
    internal static readonly TimeSpan Step = TimeSpan.FromSeconds(60);

    internal static GameProcess.ButtonSpot Usable(GameProcess.Capture c, string name) => c.Buttons.First(b => b.Name == name && b.Usable);

    internal static bool Has(GameProcess.Capture c, string name) => c.Buttons.Any(b => b.Name == name && b.Usable);

    /// <summary>Clicks through from the sign-in screen to a seat at the table and returns the table's capture.</summary>
    internal static GameProcess.Capture SitDown(GameProcess game)
    {
        var signIn = game.WaitForCapture(c => Has(c, "PlayAsGuest"), Step, "the guest button");
        var lobby = ClickUntil(game, signIn, "PlayAsGuest", c => c.Scene == "Lobby" && Has(c, "RouletteCard"), "the roulette card");
        return SitDownFromLobby(game, lobby);
    }

    /// <summary>Clicks from the lobby's roulette card through the buy-in panel to a seat at the table and returns the table's capture.</summary>
    internal static GameProcess.Capture SitDownFromLobby(GameProcess game, GameProcess.Capture lobby)
    {
        var panel = ClickUntil(game, lobby, "RouletteCard", c => Has(c, "PlayBtn"), "the buy-in panel");
        Assert.Contains(panel.Buttons, b => b.Name == "RouletteSlider" && b.Kind == "Slider");
        return ClickUntil(game, panel, "PlayBtn", c => c.Scene == "roulette" && Has(c, "ExitButton"), "the table");
    }

    // The window can still lose a quick click now and then: a click that changed nothing within a while is
    // sent once more (pressing any of these buttons twice does no harm), at most three times.
    internal static GameProcess.Capture ClickUntil(GameProcess game, GameProcess.Capture on, string button,
        Func<GameProcess.Capture, bool> reached, string what)
    {
        for (var attempt = 1; ; attempt++)
        {
            game.Click(Usable(on, button));
            try
            {
                return game.WaitForCapture(reached, attempt < 3 ? TimeSpan.FromSeconds(15) : Step, what);
            }
            catch (TimeoutException) when (attempt < 3)
            {
                if (!Has(on, button)) throw;
            }
        }
    }

    internal static string Log(GameProcess game) => File.ReadAllText(Path.Combine(game.Artefacts, "game.log"));

    private static string MatchId(GameProcess game)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < Step)
        {
            var m = Regex.Match(Log(game), "opcode 740 And MatchID is :: ([0-9a-f]+)");
            if (m.Success) return m.Groups[1].Value;
            Thread.Sleep(100);
        }
        throw new TimeoutException("no table state was asked for");
    }

    /// <summary>The user names of the players this window was shown at seats (9874), in order.</summary>
    private static List<string> ShownPlayers(GameProcess game) =>
        Regex.Matches(Log(game), "OPCODE IS 9874 DATA FROM SERVER IS \\{\"Username\":\"([^\"]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList();

    internal static void WaitFor(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Step) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(100);
        }
    }

    [Fact]
    public void Two_windows_sit_at_one_table_by_clicking_and_leaving_returns_to_the_lobby()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var first = new GameProcess(display, WindowTests.ArtefactDir("table-first"), "--start-scene", "Registration");
        var table = SitDown(first);
        Assert.Contains(table.Buttons, b => b.Name == "ExitButton" && b.Kind == "Button");
        var matchId = MatchId(first);

        // The second window opens over the first and plays against the first one's server.
        using var second = new GameProcess(display, WindowTests.ArtefactDir("table-second"), first, "--profile", "second", "--start-scene", "Registration");
        var secondTable = SitDown(second);
        WindowTests.AssertDrawn(table);
        WindowTests.AssertDrawn(secondTable);
        Assert.Equal(matchId, MatchId(second));
        Assert.DoesNotContain("Embedded server started", Log(second));

        // Each window was told of both players at their seats.
        WaitFor(() => ShownPlayers(first).Count == 2, "the first window to see the second player");
        WaitFor(() => Log(second).Contains("OPCODE IS 786", StringComparison.Ordinal), "the second window's table state");
        var names = ShownPlayers(first);
        Assert.Contains(names[1], Log(first));
        Assert.Contains("\"UserName\":\"" + names[0] + "\"", Log(second));

        second.Click(Usable(secondTable, "ExitButton"));
        second.WaitForCapture(c => c.Scene == "lobby" && Has(c, "RouletteCard"), Step, "the lobby after leaving");
        WaitFor(() => Log(first).Contains("OPCODE IS 7841", StringComparison.Ordinal), "the first window to see the second one leave");

        Assert.True(second.Stop(TimeSpan.FromSeconds(30)), "the second window did not end");
        Assert.True(first.Stop(TimeSpan.FromSeconds(30)), "the first window did not end");
        Assert.Equal(0, first.ExitCode);
    }

    [Fact]
    public void A_window_given_a_server_list_whose_first_process_is_down_moves_to_the_next_and_sits_at_the_same_table()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var first = new GameProcess(display, WindowTests.ArtefactDir("failover-first"), "--start-scene", "Registration");
        SitDown(first);
        var matchId = MatchId(first);

        // Nothing listens on the list's first entry; the second is the first window's server.
        var down = $"127.0.0.1:{GameProcess.FreePort()}";
        var up = $"127.0.0.1:{first.Port}";
        using var second = new GameProcess(display, WindowTests.ArtefactDir("failover-second"), first,
            "--profile", "second", "--start-scene", "Registration", "--server", $"{down},{up}");
        var secondTable = SitDown(second);

        WindowTests.AssertDrawn(secondTable);
        Assert.Equal(matchId, MatchId(second));
        Assert.Matches($"The game server at {Regex.Escape(down)} did not answer \\(.*\\); moved to {Regex.Escape(up)}", Log(second));
        Assert.DoesNotContain("Embedded server started", Log(second));

        Assert.True(second.Stop(TimeSpan.FromSeconds(30)), "the second window did not end");
        Assert.True(first.Stop(TimeSpan.FromSeconds(30)), "the first window did not end");
    }

    [Fact]
    public void At_the_table_the_round_is_verified_and_the_history_and_statistics_open_and_close_by_clicking()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var game = new GameProcess(display, WindowTests.ArtefactDir("table-trust"), "--start-scene", "Registration");
        var table = SitDown(game);

        // The first round at the table closes, its result comes, and the mark shows with the number.
        WaitFor(() => Regex.IsMatch(Log(game), "Round [0-9]+-[0-9a-f]{16} verified"), "the first round's verified mark");
        Assert.DoesNotContain("not verified", Log(game));

        var history = ClickUntil(game, table, "RoundHistoryButton", c => Has(c, "CloseButton") && !Has(c, "ExitButton"), "the history panel");
        var back = ClickUntil(game, history, "CloseButton", c => Has(c, "StatisticsButton"), "the table after the history");
        var statistics = ClickUntil(game, back, "StatisticsButton", c => Has(c, "Last500"), "the statistics panel");
        ClickUntil(game, statistics, "CloseButton", c => Has(c, "RoundHistoryButton"), "the table after the statistics");

        Assert.True(game.Stop(TimeSpan.FromSeconds(30)), "the window did not end");
        Assert.Equal(0, game.ExitCode);
    }
}
