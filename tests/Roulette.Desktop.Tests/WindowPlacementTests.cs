using Roulette.Desktop.Window;

namespace Roulette.Desktop.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("roulette-placement-").FullName;

    private string File_ => Path.Combine(_dir, WindowPlacement.FileName);

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void A_saved_placement_comes_back_as_it_was()
    {
        var placement = new WindowPlacement(140, 90, 1100, 640, true);
        placement.Save(File_);
        Assert.Equal(placement, WindowPlacement.Load(File_));
    }

    [Theory]
    [InlineData(null)]                                                        // first run: no file
    [InlineData("{not json")]                                                 // corrupt
    [InlineData("""{"X":0,"Y":0,"Width":10,"Height":10,"FullScreen":false}""")] // too small to use
    [InlineData("""{"X":0,"Y":0,"Width":99999,"Height":700,"FullScreen":false}""")]
    [InlineData("null")]
    public void An_unusable_file_gives_no_placement_and_the_default_size_is_used(string? content)
    {
        if (content is not null) File.WriteAllText(File_, content);
        Assert.Null(WindowPlacement.Load(File_));
    }

    [Theory]
    [InlineData(100, 80, 100, 80)]        // on screen: kept
    [InlineData(5000, 80, 1856, 80)]      // its monitor is gone: back where a corner can be grabbed
    [InlineData(-2000, -50, -1136, 0)]    // off to the left and above: the title bar comes back
    public void A_position_off_the_monitors_is_brought_back_within_reach(int x, int y, int expectedX, int expectedY)
    {
        var p = new WindowPlacement(x, y, 1200, 700, false).OnScreen(1920, 1080);
        Assert.Equal((expectedX, expectedY), (p.X, p.Y));
    }
}
