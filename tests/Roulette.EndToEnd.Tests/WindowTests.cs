namespace Roulette.EndToEnd.Tests;

/// <summary>
/// The real game in a real window under Xvfb: a fresh player reaches the sign-in screen, presses the guest
/// button with the mouse and arrives in the lobby. Every capture is kept under the test results folder.
/// </summary>
public sealed class WindowTests
{
    private static readonly TimeSpan s_step = TimeSpan.FromSeconds(60);

    /// <summary>artifacts/test-results/window/NAME in the repository (or under ROULETTE_TEST_ARTIFACTS).</summary>
    private static string ArtefactDir(string name)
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

    private static void AssertDrawn(GameProcess.Capture capture)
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

    [Fact]
    public void A_fresh_player_signs_in_as_guest_by_clicking_and_reaches_the_lobby()
    {
        using var display = VirtualDisplay.Start();
        var artefacts = ArtefactDir("guest-sign-in");
        using var game = new GameProcess(display, artefacts);

        // A first start shows the intro, then the menu with the guest button.
        var menu = game.WaitForCapture(c => c.Buttons.Any(b => b.Name is "GuestMenuButton" or "PlayAsGuest" && b.Usable), s_step, "the guest button");
        AssertDrawn(menu);
        game.Click(menu.Buttons.First(b => b.Name is "GuestMenuButton" or "PlayAsGuest" && b.Usable));

        var lobby = game.WaitForCapture(c => c.Scene == "Lobby", s_step, "the lobby");
        AssertDrawn(lobby);
        Assert.Contains(lobby.Buttons, b => b.Name == "Logout");

        var scenes = game.SceneLog().Where(l => l.StartsWith("scene ", StringComparison.Ordinal)).Select(l => l[6..]).ToList();
        Assert.Equal(["Start", "Registration", "PreLobby", "Lobby"], scenes.Distinct());

        Assert.True(game.Stop(TimeSpan.FromSeconds(30)), "the game did not end on the terminate signal");
        Assert.Equal(0, game.ExitCode);
        var log = File.ReadAllText(Path.Combine(artefacts, "game.log"));
        Assert.Contains("Embedded server started", log);
        Assert.Contains("Embedded server stopped", log);
    }
}
