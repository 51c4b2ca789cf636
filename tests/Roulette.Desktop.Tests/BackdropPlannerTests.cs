using System.Numerics;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Tests;

public sealed class BackdropPlannerTests
{
    private static DrawCommand Picture(string texture, float x = 0) =>
        new(DrawKind.Texture, new CanvasRect(x, 0, 100, 100), Vector2.Zero, 0, Rgba.White, texture, new CanvasRect(0, 0, 1, 1));

    private static DrawCommand Text(string text) =>
        new(DrawKind.Text, new CanvasRect(0, 0, 0, 0), default, 0, Rgba.White, Text: text, FontSize: 20);

    /// <summary>Frames of a backdrop (two pictures) under a moving picture and a label.</summary>
    private static List<DrawCommand> Frame(float moving, string label = "hi") =>
        [Picture("background"), Picture("felt"), Picture("wheel", moving), Text(label)];

    [Fact]
    public void A_backdrop_that_holds_still_is_cached_once_and_then_reused()
    {
        var planner = new BackdropPlanner(stableFrames: 3);
        var plans = new List<BackdropPlanner.Plan>();
        var valid = false;
        for (var f = 0; f < 8; f++)
        {
            var plan = planner.Next(Frame(moving: f), valid);
            valid |= plan.Rebuild;
            plans.Add(plan);
        }

        // Frame 0 has nothing to compare with; frames 1-3 find the same two pictures; the cache is made on frame 3.
        Assert.Equal([0, 0, 0, 2, 2, 2, 2, 2], plans.Select(p => p.FromCache));
        Assert.Equal([3], plans.Select((p, i) => (p, i)).Where(t => t.p.Rebuild).Select(t => t.i));
    }

    [Fact]
    public void A_change_in_the_backdrop_draws_everything_until_it_holds_still_again()
    {
        var planner = new BackdropPlanner(stableFrames: 2);
        for (var f = 0; f < 4; f++) planner.Next(Frame(f), true);
        Assert.Equal(2, planner.Next(Frame(9), true).FromCache);

        List<DrawCommand> changed = [Picture("background"), Picture("felt", 5), Picture("wheel"), Text("hi")];
        Assert.Equal(0, planner.Next(changed, true).FromCache);
        Assert.Equal(0, planner.Next(changed, true).FromCache);
        var again = planner.Next(changed, true);
        Assert.True(again.Rebuild);
        Assert.Equal(3, again.FromCache); // now the wheel holds still too
    }

    [Fact]
    public void A_lost_picture_is_made_again_and_text_is_never_cached()
    {
        var planner = new BackdropPlanner(stableFrames: 1);
        List<DrawCommand> labels = [Text("a"), Picture("background")];
        for (var f = 0; f < 4; f++) Assert.Equal(0, planner.Next(labels, true).FromCache);

        planner.Next(Frame(0), false);
        Assert.True(planner.Next(Frame(1), false).Rebuild);
        Assert.False(planner.Next(Frame(2), true).Rebuild);
        Assert.True(planner.Next(Frame(3), false).Rebuild); // the window was resized: the picture is made anew at once
    }

    [Fact]
    public void Replaying_a_recorded_frame_gives_the_same_calls_in_the_same_order()
    {
        var buffer = new CommandBuffer((t, s, b) => new Vector2(t.Length * s, s));
        buffer.DrawTexture("a", new CanvasRect(1, 2, 3, 4), Vector2.Zero, 0, Rgba.White, new CanvasRect(0, 0, 1, 1), 0);
        buffer.PushClip(new CanvasRect(0, 0, 10, 10));
        buffer.DrawText("x", new Vector2(5, 6), 20, true, Rgba.White);
        buffer.PopClip();
        buffer.DrawRect(new CanvasRect(7, 8, 9, 10), Vector2.Zero, 0, Rgba.Red);
        var target = new RecordingTarget();

        CommandBuffer.Replay(buffer.Commands, 1, buffer.Commands.Count, target);

        Assert.Equal(["clip", "bold", "unclip", "rect"], target.Calls.Select(c => c.Kind));
    }
}
