namespace Roulette.EndToEnd.Tests;

/// <summary>
/// The real game in a real window under Xvfb: a fresh player reaches the sign-in screen, presses the guest
/// button with the mouse and arrives in the lobby. Every capture is kept under the test results folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    private static readonly TimeSpan _step = TimeSpan.FromSeconds(60);

    /// <summary>artifacts/test-results/window/NAME in the repository (or under ROULETTE_TEST_ARTIFACTS).</summary>
    internal static string ArtefactDir(string name)
    {
        var root = Environment.GetEnvironmentVariable("ROULETTE_TEST_ARTIFACTS");
        if (string.IsNullOrEmpty(root))
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Roulette.slnx"))) dir = dir.Parent;
            root = Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "test-results");
        }
        var path = Path.Combine(root, "window", name);
        if (Directory.Exists(path)) Directory.Delete(path, true);
        return path;
    }

    internal static void AssertDrawn(GameProcess.Capture capture)
    {
        var png = PngImage.Load(capture.Png);
        Assert.True(png.Width >= 640 && png.Height >= 360, $"{capture.Png} is {png.Width}x{png.Height}");
        Assert.True(png.LargestColourShare() < 0.9, $"{capture.Png} is nearly one colour");
        Assert.True(png.DistinctColours(0, 0, png.Width, png.Height) > 40, $"{capture.Png} has almost no colours");
        foreach (var b in capture.Buttons.Where(b => b.Usable && b.Width >= 24 && b.Height >= 16))
        {
            // A drawn button has a picture and a label: many colours, and it stands out from what is around it.
            var inside = png.DistinctColours((int)b.X, (int)b.Y, (int)b.Width, (int)b.Height);
            Assert.True(inside >= 4, $"button {b.Path} in {capture.Png} looks empty ({inside} colours)");
        }
    }

    [Theory]
    // From the start: the first-run intro, then the start menu's guest button (which signs in through the sign-in screen).
    [InlineData("from-start", null, "GuestMenuButton", new[] { "Start", "Registration", "PreLobby", "Lobby" }, 1280, 720)]
    // Straight onto the sign-in screen and its own guest button.
    [InlineData("from-sign-in", "Registration", "PlayAsGuest", new[] { "Registration", "PreLobby", "Lobby" }, 1280, 720)]
    // A square window: the canvas is letterboxed between black bars and clicks still land on the button.
    [InlineData("square-window", "Registration", "PlayAsGuest", new[] { "Registration", "PreLobby", "Lobby" }, 900, 900)]
    public void A_fresh_player_signs_in_as_guest_by_clicking_and_reaches_the_lobby(string name, string? startScene, string guestButton,
        string[] expectedScenes, int width, int height)
    {
        using var display = VirtualDisplay.Start(Math.Max(1280, width), Math.Max(720, height));
        var artefacts = ArtefactDir(name);
        string[] args = ["--width", width.ToString(), "--height", height.ToString(), .. startScene is null ? [] : new[] { "--start-scene", startScene }];
        using var game = new GameProcess(display, artefacts, args);

        var signIn = game.WaitForCapture(c => c.Buttons.Any(b => b.Name == guestButton && b.Usable), _step, $"the {guestButton} button");
        AssertDrawn(signIn);
        game.Click(signIn.Buttons.First(b => b.Name == guestButton && b.Usable));

        var lobby = game.WaitForCapture(c => c.Scene == "Lobby", _step, "the lobby");
        AssertDrawn(lobby);
        var png = PngImage.Load(lobby.Png);
        Assert.Equal((width, height), (png.Width, png.Height));
        var bar = (int)((height - width * 9.0 / 16) / 2);
        if (bar > 4)
        {
            // Black bars above and below the canvas, the canvas itself drawn.
            Assert.Equal((0.0, 0.0, 0.0), png.Mean(0, 0, width, bar - 2));
            Assert.Equal((0.0, 0.0, 0.0), png.Mean(0, height - bar + 2, width, bar - 2));
            Assert.True(png.DistinctColours(0, bar + 2, width, height - 2 * bar - 4) > 40);
        }
        Assert.Contains(lobby.Buttons, b => b.Name == "Logout");

        var scenes = game.SceneLog().Where(l => l.StartsWith("scene ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
        Assert.Equal(expectedScenes, scenes.Distinct());
        // Every scene passed through was captured on its first frame, and drawn.
        foreach (var scene in scenes.Distinct())
            AssertDrawn(game.WaitForCapture(c => c.Scene == scene, TimeSpan.FromSeconds(5), $"a capture of {scene}"));

        Assert.True(game.Stop(TimeSpan.FromSeconds(30)), "the game did not end on the terminate signal");
        Assert.Equal(0, game.ExitCode);
        var log = File.ReadAllText(Path.Combine(artefacts, "game.log"));
        Assert.Contains("Embedded server started", log);
        Assert.Contains("Embedded server stopped", log);
        // The same run is kept in the profile's own log file.
        var fileLog = File.ReadAllText(Path.Combine(game.Home, "data", "roulette", "logs", "roulette.log"));
        Assert.Contains("Embedded server stopped", fileLog);
    }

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
        game.Key("BackSpace");

        var typed = game.WaitForCapture(c =>
            c.Fields.Any(f => f.Path.EndsWith("LoginPanel/PasswordInputField", StringComparison.Ordinal) && f.Focused && f.Shown == "********"),
            _step, "the typed password");
        var email = typed.Fields.First(f => f.Path.EndsWith("LoginPanel/EmailInputField", StringComparison.Ordinal));
        Assert.Equal("ace@roulette.local", email.Shown);
        Assert.False(email.Focused);
        AssertDrawn(typed);
        Assert.True(game.Stop(TimeSpan.FromSeconds(30)));
    }
}
