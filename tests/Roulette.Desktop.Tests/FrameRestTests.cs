using Roulette.Desktop.Rendering;
using Roulette.Desktop.Window;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Tests;

public sealed class FrameRestTests
{
    private static List<DrawCommand> Frame(float x, string text = "WELCOME") =>
    [
        new(DrawKind.Rect, new CanvasRect(0, 0, 1920, 1080), default, 0, Rgba.Black),
        new(DrawKind.Text, new CanvasRect(x, 100, 400, 60), default, 0, Rgba.White, Text: text, FontSize: 40),
    ];

    [Fact]
    public void Only_a_frame_equal_to_the_last_presented_one_may_be_skipped()
    {
        var rest = new FrameRest(enabled: true);
        Assert.False(rest.CanSkip(Frame(10)));          // nothing presented yet
        rest.Presented(Frame(10));
        Assert.True(rest.CanSkip(Frame(10)));
        Assert.False(rest.CanSkip(Frame(11)));          // something moved
        Assert.False(rest.CanSkip(Frame(10, "HELLO"))); // a text changed
        Assert.False(rest.CanSkip(Frame(10)[..1]));     // something went away
        rest.Invalidate();                              // resized: the window must be drawn anew
        Assert.False(rest.CanSkip(Frame(10)));
    }

    [Fact]
    public void A_window_that_may_not_rest_draws_every_frame()
    {
        var rest = new FrameRest(enabled: false);
        rest.Presented(Frame(10));
        Assert.False(rest.CanSkip(Frame(10)));
    }

    [Theory]
    [InlineData(null, 0.1)]      // nothing timed: the longest rest
    [InlineData(10.05, 0.05)]    // a timed call in 50 ms: woken for it
    [InlineData(10.5, 0.1)]      // one later than the rest: the rest
    [InlineData(10.0, 1.0 / 60)] // a wait for the next frame: the usual frame rate, not a spin
    [InlineData(9.0, 1.0 / 60)]  // overdue
    public void A_resting_window_wakes_for_the_next_timed_call(double? nextDue, double wait) =>
        Assert.Equal(wait, new FrameRest(enabled: true, restSeconds: 0.1).WaitFor(10.0, nextDue), 6);
}
