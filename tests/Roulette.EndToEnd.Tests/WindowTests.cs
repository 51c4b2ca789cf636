/*
 * Drives the game in a window on a virtual display and judges it by what it drew, logged and
 * returned on exit. A test starts a VirtualDisplay, then a GameProcess on it, waits for a capture
 * that lists the wanted button or field, clicks where that capture places it, and waits for a
 * capture showing the result. Where an older capture could match as well, CaptureCount is read
 * before the input and passed as the wait's starting point. AssertDrawn checks pictures through
 * PngImage. Log files and saved settings are read after Stop, and the using declarations dispose
 * the game before its display.
 */
namespace Roulette.EndToEnd.Tests;

/// <summary>
/// The real game in a real window under Xvfb: a fresh player reaches the sign-in screen, presses the guest
/// button with the mouse and arrives in the lobby. Every capture is kept under the test results folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    /// <summary>
    /// The limit for a screen, an output line or an exit to come; stopping the game has its own
    /// limit of 30 seconds.
    /// </summary>
    private static readonly TimeSpan _step = TimeSpan.FromSeconds(60);

    /// <summary>artifacts/test-results/window/NAME in the repository (or under ROULETTE_TEST_ARTIFACTS).</summary>
    internal static string ArtefactDir(string name)
    {
        // An empty variable counts as unset. When set, its value replaces artifacts/test-results,
        // and only window/NAME is added to it.
        var root = Environment.GetEnvironmentVariable("ROULETTE_TEST_ARTIFACTS");
        if (string.IsNullOrEmpty(root))
        {
            // Climbs from the test binaries to the folder holding Roulette.slnx. If no parent has
            // it, dir ends as null and the temp folder is used instead.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Roulette.slnx"))) dir = dir.Parent;
            root = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "test-results");
        }
        var path = Path.Combine(root, "window", name);
        // Removes what an earlier run left, so old captures and logs cannot be taken for new ones.
        // The folder is not created again here, and two tests using one name would delete each
        // other's results, so names must be unique across the test classes.
        if (Directory.Exists(path)) Directory.Delete(path, true);
        return path;
    }

    /// <summary>
    /// Checks the whole picture first, then its buttons one by one, and names the capture file in
    /// the message so that the picture can be looked up after a failure.
    /// </summary>
    internal static void AssertDrawn(GameProcess.Capture capture)
    {
        var png = PngImage.Load(capture.Png);
        Assert.True(png.Width >= 640 && png.Height >= 360, $"{capture.Png} is {png.Width}x{png.Height}");
        // A blank window has a share of 1.0. The count of colours below catches a different case:
        // a picture with no dominant colour but only a few flat areas.
        Assert.True(png.LargestColourShare() < 0.9, $"{capture.Png} is nearly one colour");
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 40, $"{capture.Png} has almost no colours");
        // Unusable buttons and those under 24 by 16 are not checked. The button's rectangle is
        // used directly as picture coordinates, with fractions cut off.
        foreach (var b in capture.Buttons.Where(b => b.Usable && b.Width >= 24 && b.Height >= 16))
        {
            // A drawn button has a picture and a label: many colours, and it stands out from what is around it.
            var inside = png.DistinctColours((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height);
            // A flat rectangle counts as one colour, and one lying wholly outside the picture as
            // none, so both fail here.
            Assert.True(inside >= 4, $"button {b.Path} in {capture.Png} looks empty ({inside} colours)");
        }
    }

    /// <summary>
    /// The name is also the artefact folder, so it must differ per row. A null start scene leaves
    /// out --start-scene, and the scene list must match the game's own scene log in order.
    /// </summary>
    [Theory]
    // From the start: the first-run intro, then the start menu's guest button (which signs in through the sign-in screen).
    [InlineData("from-start", null, "GuestMenuButton", new[] { "Start", "Registration", "PreLobby", "Lobby" }, 1280, 720, GameProcess.ClickStyle.Held)]
    // Straight onto the sign-in screen and its own guest button.
    [InlineData("from-sign-in", "Registration", "PlayAsGuest", new[] { "Registration", "PreLobby", "Lobby" }, 1280, 720, GameProcess.ClickStyle.Held)]
    // A square window: the canvas is letterboxed between black bars and clicks still land on the button.
    [InlineData("square-window", "Registration", "PlayAsGuest", new[] { "Registration", "PreLobby", "Lobby" }, 900, 900, GameProcess.ClickStyle.Held)]
    // The same with a plain quick click, press and release between two frames (a touchpad tap).
    [InlineData("from-start-quick", null, "GuestMenuButton", new[] { "Start", "Registration", "PreLobby", "Lobby" }, 1280, 720, GameProcess.ClickStyle.Quick)]
    [InlineData("from-sign-in-quick", "Registration", "PlayAsGuest", new[] { "Registration", "PreLobby", "Lobby" }, 1280, 720, GameProcess.ClickStyle.Quick)]
    public void A_fresh_player_signs_in_as_guest_by_clicking_and_reaches_the_lobby(string name, string? startScene, string guestButton,
        string[] expectedScenes, int width, int height, GameProcess.ClickStyle click)
    {
        // The screen is never smaller than 1280 by 720 and grows to hold the window: the 900 by
        // 900 case gets a screen of 1280 by 900.
        using var display = VirtualDisplay.Start(Math.Max(1280, width), Math.Max(720, height));
        var artefacts = ArtefactDir(name);
        string[] args = ["--width", width.ToString(), "--height", height.ToString(), .. startScene is null ? [] : new[] { "--start-scene", startScene }];
        using var game = new GameProcess(display, artefacts, args);

        var signIn = game.WaitForCapture(c => c.Buttons.Any(b => b.Name == guestButton && b.Usable), _step, $"the {guestButton} button");
        AssertDrawn(signIn);
        game.Click(signIn.Buttons.First(b => b.Name == guestButton && b.Usable), click);

        // Before the first scene, the start-up screen: the game's name and a progress bar over the felt.
        var startup = PngImage.Load(game.WaitForCapture(c => c.Scene == "Startup", _step, "the start-up screen").Png);
        // Finds the progress bar's row by scaling its offset from the centre, 74 on a canvas 1080
        // high, to the canvas as drawn, whose height is limited by the window's width at 16:9. At
        // 1280 by 720 that is 360 + 49.3, row 409; at 900 by 900 the canvas is 506.25 high and the
        // row is 484.
        var progress = (Y: (int)(height / 2.0 + Math.Min(height, width * 9.0 / 16) * (614 - 540) / 1080), X: width / 4);
        // Compares the felt just below the centre with a strip three rows high along the bar.
        // Equal averages would mean that nothing was drawn there.
        Assert.NotEqual(startup.Mean(width / 2, height / 2 + 4, 8, 8), startup.Mean(progress.X, progress.Y - 1, width / 2, 3));
        Assert.True(startup.DistinctColours(0, 0, width, height) > 8, "the start-up screen is nearly blank");

        var lobby = game.WaitForCapture(c => c.Scene == "Lobby", _step, "the lobby");
        AssertDrawn(lobby);
        var png = PngImage.Load(lobby.Png);
        Assert.Equal((width, height), (png.Width, png.Height));
        // Height of one black bar: (900 - 506.25) / 2 gives 196 for the square window, and 0 for
        // 1280 by 720, where the checks below are skipped.
        var bar = (int)((height - width * 9.0 / 16) / 2);
        if (bar > 4)
        {
            // Black bars above and below the canvas, the canvas itself drawn.
            Assert.Equal((0.0, 0.0, 0.0), png.Mean(0, 0, width, bar - 2));
            // The 2-pixel margins keep the canvas edge out of the measurement. In the square
            // window the bars are read over rows 0 to 193 and 706 to 899, and the canvas over 198
            // to 701.
            Assert.Equal((0.0, 0.0, 0.0), png.Mean(0, height - bar + 2, width, bar - 2));
            Assert.True(png.DistinctColours(0, bar + 2, width, height - 2 * bar - 4) > 40);
        }
        Assert.Contains(lobby.Buttons, b => b.Name == "Logout");

        // Cuts the six characters of "scene " off each matching line. Distinct then lets a scene
        // be logged more than once without failing the comparison.
        var scenes = game.SceneLog().Where(l => l.StartsWith("scene ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
        Assert.Equal(expectedScenes, scenes.Distinct());
        // Every scene passed through was captured on its first frame, and drawn.
        foreach (var scene in scenes.Distinct())
            AssertDrawn(game.WaitForCapture(c => c.Scene == scene, TimeSpan.FromSeconds(5), $"a capture of {scene}"));

        // The game must have ended before the logs are read, because the line about the stopped
        // server belongs to its shutdown.
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)), "the game did not end on the terminate signal");
        Assert.Equal(0, game.ExitCode);
        var log = File.ReadAllText(Path.Combine(artefacts, "game.log"));
        Assert.Contains("Embedded server started", log);
        Assert.Contains("Embedded server stopped", log);
        // The same run is kept in the profile's own log file.
        var fileLog = File.ReadAllText(Path.Combine(game.Home, "data", "roulette", "logs", "roulette.log"));
        // This log lies under the game's home folder, unlike game.log above, which is among the
        // test's artefacts.
        Assert.Contains("Embedded server stopped", fileLog);
    }

    /// <summary>
    /// Steps run in order within one game, so each starts from the screen the previous one left. In
    /// the lobby case the question is first answered with no, then asked again and answered with
    /// yes.
    /// </summary>
    [Theory]
    // Each step: a button to press with a quick click, then what must follow ("scene:NAME", "button:NAME" usable,
    // "gone:NAME" no longer shown, "field:PATH-END" shown, "exit": the game ends by itself with code 0).
    [InlineData("quick-start-email", null, new[] { "EmailMenuButton>field:LoginPanel/EmailInputField" })]
    [InlineData("quick-start-quit", null, new[] { "QuitButton>exit" })]
    [InlineData("quick-sign-in-login", "Registration", new[] { "OpenLoginButton>field:LoginPanel/PasswordInputField" })]
    [InlineData("quick-sign-in-signup", "Registration", new[] { "OpenSignupButton>field:SignupPanel/ConfirmPasswordInputField" })]
    [InlineData("quick-lobby", "Registration", new[]
    {
        "PlayAsGuest>button:Logout", "Logout>button:LogoutNo", "LogoutNo>gone:LogoutYes", "Logout>button:LogoutYes", "LogoutYes>scene:Registration",
    })]
    public void Every_button_of_the_first_screens_answers_a_plain_quick_click(string name, string? startScene, string[] steps)
    {
        using var display = VirtualDisplay.Start();
        var artefacts = ArtefactDir(name);
        using var game = new GameProcess(display, artefacts, startScene is null ? [] : ["--start-scene", startScene]);
        foreach (var step in steps)
        {
            // "Logout>button:LogoutNo" splits into the button Logout and the expectation
            // button:LogoutNo, which splits below into the kind button and the name LogoutNo.
            // "exit" has no colon, so its name stays empty.
            var (button, expect) = (step[..step.IndexOf('>')], step[(step.IndexOf('>') + 1)..]);
            var before = game.WaitForCapture(c => c.Buttons.Any(b => b.Name == button && b.Usable), _step, $"the {button} button");
            // Read before the click, so that only captures from here on can meet the expectation.
            // Otherwise "gone:LogoutYes" would be met at once by a capture from before the
            // question was opened.
            var mark = game.CaptureCount;
            game.Click(before.Buttons.First(b => b.Name == button && b.Usable), GameProcess.ClickStyle.Quick);
            var (kind, what) = expect.Contains(':') ? (expect[..expect.IndexOf(':')], expect[(expect.IndexOf(':') + 1)..]) : (expect, "");
            if (kind == "exit")
            {
                // The game ends by itself here, so the test returns without calling Stop, and
                // steps after an exit would not run.
                Assert.True(game.WaitForExit(_step), $"the game did not end after {button}");
                Assert.Equal(0, game.ExitCode);
                return;
            }
            // "button" asks for a usable button, while "gone" asks that no button of that name is
            // listed at all, usable or not. A misspelt kind throws instead of passing unnoticed.
            Func<GameProcess.Capture, bool> shows = kind switch
            {
                "scene" => c => c.Scene == what,
                "button" => c => c.Buttons.Any(b => b.Name == what && b.Usable),
                "gone" => c => !c.Buttons.Any(b => b.Name == what),
                "field" => c => c.Fields.Any(f => f.Path.EndsWith(what, StringComparison.Ordinal)),
                _ => throw new ArgumentException($"unknown expectation {expect}"),
            };
            AssertDrawn(game.WaitForCapture(shows, _step, $"{expect} after a quick click on {button}", from: mark));
        }
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Runs the game twice on one home folder: the first run moves and resizes the window, the
    /// second must open in the same place and is then closed in full screen.
    /// </summary>
    [Fact]
    public void The_window_has_the_games_icon_and_comes_back_where_and_as_the_player_left_it()
    {
        using var display = VirtualDisplay.Start();
        var artefacts = ArtefactDir("placement");
        // Shared by both runs, since the placement is kept there. The finally block deletes it
        // even when an assertion fails.
        var home = Directory.CreateTempSubdirectory("roulette-placement-").FullName;
        try
        {
            // The block ends the first game before the second starts, so the second finds the
            // placement the first one saved.
            using (var first = GameProcess.WithHome(display, Path.Combine(artefacts, "first"), home, "--start-scene", "Registration"))
            {
                first.WaitForCapture(c => c.Scene == "Registration", _step, "the sign-in screen");
                Assert.True(first.HasIcon(), "the window has no icon of its own");
                // Position and size differ from what a fresh start is expected to give; Geometry
                // returns them as x, y, width and height.
                first.OnWindow("windowsize", "WINDOW", "1000", "600", "windowmove", "WINDOW", "50", "40");
                Assert.Equal((50, 40, 1000, 600), first.Geometry());
                Assert.True(first.Stop(TimeSpan.FromSeconds(30)));
            }
            using (var second = GameProcess.WithHome(display, Path.Combine(artefacts, "second"), home, "--start-scene", "Registration"))
            {
                second.WaitForCapture(c => c.Scene == "Registration", _step, "the sign-in screen again");
                // Nothing has moved or resized this window, so these numbers can only come from
                // the first run.
                Assert.Equal((50, 40, 1000, 600), second.Geometry());
                second.Key("F11");
                Assert.True(second.Stop(TimeSpan.FromSeconds(30)));
            }
            // Read after the second run has stopped: it must record full screen and still hold the
            // width of 1000 from before F11.
            var kept = File.ReadAllText(Path.Combine(home, "config", "roulette", "window.json"));
            Assert.Contains("\"FullScreen\":true", kept);
            Assert.Contains("\"Width\":1000", kept);   // the size out of full screen is what is kept
        }
        finally
        {
            Directory.Delete(home, true);
        }
    }

    /// <summary>
    /// Covers a signal that arrives while the game is still starting, so the test waits for a line
    /// of output and not for a capture.
    /// </summary>
    [Fact]
    public void A_terminate_signal_during_start_up_ends_the_game_cleanly_and_stops_its_server()
    {
        using var display = VirtualDisplay.Start();
        var artefacts = ArtefactDir("terminated-early");
        using var game = new GameProcess(display, artefacts);
        // The first line is written once the game handles the signal; the server and the window are still on their way.
        game.WaitForOutput("Config in", _step);
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)), "the game did not end on a terminate signal during its start-up");
        Assert.Equal(0, game.ExitCode);
        // The signal may come before or after the server has started. Only a server that did start
        // has to report that it stopped; the exit code must be 0 in both cases.
        if (game.Output.Contains("Embedded server started", StringComparison.Ordinal))
            Assert.Contains("Embedded server stopped", game.Output);
    }

    /// <summary>
    /// Fills the form with an address and a password the server refuses, then steps back out with
    /// two presses of Escape, each of which may close only one layer.
    /// </summary>
    [Fact]
    public void Enter_submits_the_log_in_form_and_escape_closes_the_notice_then_the_form()
    {
        using var display = VirtualDisplay.Start();
        var artefacts = ArtefactDir("form-keys");
        using var game = new GameProcess(display, artefacts, "--start-scene", "Registration");
        var signIn = game.WaitForCapture(c => c.Buttons.Any(b => b.Name == "OpenLoginButton" && b.Usable), _step, "the log-in choice");
        game.Click(signIn.Buttons.First(b => b.Name == "OpenLoginButton"), GameProcess.ClickStyle.Quick);
        var form = game.WaitForCapture(c => c.Fields.Any(f => f.Path.EndsWith("LoginPanel/EmailInputField", StringComparison.Ordinal)), _step, "the log-in form");
        game.Click(form.Fields.First(f => f.Path.EndsWith("LoginPanel/EmailInputField", StringComparison.Ordinal)), GameProcess.ClickStyle.Quick);
        game.Type("nobody@roulette.local");
        // Moves the focus from the address to the password, so the next text goes there without a
        // second click.
        game.Key("Tab");
        game.Type("short");
        var mark = game.CaptureCount;
        game.Key("Return");
        // The server refuses the log-in: one of the form's notices shows over it.
        static bool NoticeShown(GameProcess.Capture c) => c.Buttons.Any(b => b.Usable && b.Path.Contains("/Notices/", StringComparison.Ordinal));
        AssertDrawn(game.WaitForCapture(NoticeShown, _step, "a notice after Return", from: mark));
        // A new mark for each key: the form without a notice was also on screen before Return, and
        // such a capture would satisfy the next wait too early.
        mark = game.CaptureCount;
        game.Key("Escape");
        // The first Escape must leave the form open, which the usable LoginButton shows. An Escape
        // that closed both layers would fail here.
        game.WaitForCapture(c => !NoticeShown(c) && c.Buttons.Any(b => b.Name == "LoginButton" && b.Usable), _step, "the form again after Escape", from: mark);
        mark = game.CaptureCount;
        game.Key("Escape");
        // After the second Escape the choice must be usable and the form's own button no longer
        // listed.
        game.WaitForCapture(c => c.Buttons.Any(b => b.Name == "OpenLoginButton" && b.Usable) && !c.Buttons.Any(b => b.Name == "LoginButton"),
            _step, "the sign-in choice after a second Escape", from: mark);
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Opens the question twice: Escape must keep the player in the lobby, and Return must count as
    /// yes and lead to the sign-in screen.
    /// </summary>
    [Fact]
    public void Escape_cancels_the_log_out_question_and_enter_answers_it()
    {
        using var display = VirtualDisplay.Start();
        var artefacts = ArtefactDir("dialog-keys");
        using var game = new GameProcess(display, artefacts, "--start-scene", "Registration");
        var signIn = game.WaitForCapture(c => c.Buttons.Any(b => b.Name == "PlayAsGuest" && b.Usable), _step, "the guest button");
        game.Click(signIn.Buttons.First(b => b.Name == "PlayAsGuest" && b.Usable), GameProcess.ClickStyle.Quick);
        var lobby = game.WaitForCapture(c => c.Scene == "Lobby" && c.Buttons.Any(b => b.Name == "Logout" && b.Usable), _step, "the lobby");
        game.Click(lobby.Buttons.First(b => b.Name == "Logout" && b.Usable), GameProcess.ClickStyle.Quick);
        game.WaitForCapture(c => c.Buttons.Any(b => b.Name == "LogoutYes" && b.Usable), _step, "the log-out question");
        // The lobby without the question was already captured before Logout was clicked, so the
        // waits below start from this point.
        var mark = game.CaptureCount;
        game.Key("Escape");
        game.WaitForCapture(c => c.Scene == "Lobby" && !c.Buttons.Any(b => b.Name == "LogoutYes"), _step, "the question gone after Escape", from: mark);
        // Uses the position from the first lobby capture again, which holds because cancelling the
        // question returns to the same lobby.
        game.Click(lobby.Buttons.First(b => b.Name == "Logout" && b.Usable), GameProcess.ClickStyle.Quick);
        game.WaitForCapture(c => c.Buttons.Any(b => b.Name == "LogoutYes" && b.Usable), _step, "the log-out question again", from: mark);
        game.Key("Return");
        // The sign-in screen was also captured at the start of the test; without the mark that
        // capture would match.
        game.WaitForCapture(c => c.Scene == "Registration", _step, "the sign-in screen after Return", from: mark);
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Works on the log-in form: the address field shows the result of selecting, replacing and
    /// moving the cursor, the password field the result of pasting.
    /// </summary>
    [Fact]
    public void Editing_keys_work_in_a_field_select_all_replaces_home_goes_to_the_start_and_ctrl_v_pastes()
    {
        using var display = VirtualDisplay.Start();
        var artefacts = ArtefactDir("editing");
        using var game = new GameProcess(display, artefacts, "--start-scene", "Registration");
        var signIn = game.WaitForCapture(c => c.Buttons.Any(b => b.Name == "OpenLoginButton" && b.Usable), _step, "the log-in choice");
        game.Click(signIn.Buttons.First(b => b.Name == "OpenLoginButton"), GameProcess.ClickStyle.Quick);
        var form = game.WaitForCapture(c => c.Fields.Any(f => f.Path.EndsWith("LoginPanel/EmailInputField", StringComparison.Ordinal)), _step, "the log-in form");
        game.Click(form.Fields.First(f => f.Path.EndsWith("LoginPanel/EmailInputField", StringComparison.Ordinal)), GameProcess.ClickStyle.Quick);
        game.Type("wrong@address");
        // Selects the whole address so that the next text replaces it. Home then puts the cursor
        // in front, and the single "a" completes "ce@" to "ace@".
        game.Key("ctrl+a");
        game.Type("ce@roulette.local");
        game.Key("Home");
        game.Type("a");
        // The exact comparison covers all three keys: text left from the first address, or an "a"
        // added at the end, would never match.
        var typed = game.WaitForCapture(c =>
            c.Fields.Any(f => f.Path.EndsWith("LoginPanel/EmailInputField", StringComparison.Ordinal) && f.Shown == "ace@roulette.local"),
            _step, "the address typed over the selection");
        AssertDrawn(typed);

        // A password copied from elsewhere, line break and all, pasted into the next field.
        using var clipboard = game.OfferClipboard("hunter22x\n");
        // On X11 a paste is served by the program that owns the clipboard, so its process must
        // live until the pasted text has been seen. It is killed in the finally block, also when
        // that wait times out, unless it has already ended.
        try
        {
            game.Key("Tab");
            game.Key("ctrl+v");
            // The text offered has nine characters and a line break. Nine masks show that the line
            // break was dropped and nothing else was lost.
            game.WaitForCapture(c =>
                c.Fields.Any(f => f.Path.EndsWith("LoginPanel/PasswordInputField", StringComparison.Ordinal) && f.Shown == "*********"),
                _step, "the pasted password");
        }
        finally
        {
            if (!clipboard.HasExited) clipboard.Kill();
        }
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// Types into both fields of the log-in form and checks them in a single capture, so that text,
    /// masks and focus belong to the same moment.
    /// </summary>
    [Fact]
    public void Typing_fills_the_focused_field_tab_moves_on_and_passwords_show_only_masks()
    {
        using var display = VirtualDisplay.Start();
        var artefacts = ArtefactDir("typing");
        using var game = new GameProcess(display, artefacts, "--start-scene", "Registration");

        var signIn = game.WaitForCapture(c => c.Buttons.Any(b => b.Name == "OpenLoginButton" && b.Usable), _step, "the log-in choice");
        game.Click(signIn.Buttons.First(b => b.Name == "OpenLoginButton"));
        var form = game.WaitForCapture(c => c.Fields.Any(f => f.Path.EndsWith("LoginPanel/EmailInputField", StringComparison.Ordinal)), _step, "the log-in form");
        AssertDrawn(form);

        game.Click(form.Fields.First(f => f.Path.EndsWith("LoginPanel/EmailInputField", StringComparison.Ordinal)));
        game.Type("ace@roulette.local");
        game.Key("Tab");
        game.Type("hunter22x");
        // Takes the last of nine typed characters away, so the wait below expects eight masks,
        // which also shows that deleting works on masked text.
        game.Key("BackSpace");

        var typed = game.WaitForCapture(c =>
            c.Fields.Any(f => f.Path.EndsWith("LoginPanel/PasswordInputField", StringComparison.Ordinal) && f.Focused && f.Shown == "********"),
            _step, "the typed password");
        // Taken from the same capture: the address must be complete, with no password characters
        // in it, and must have lost the focus to the password field.
        var email = typed.Fields.First(f => f.Path.EndsWith("LoginPanel/EmailInputField", StringComparison.Ordinal));
        Assert.Equal("ace@roulette.local", email.Shown);
        Assert.False(email.Focused);
        AssertDrawn(typed);
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)));
    }
}
