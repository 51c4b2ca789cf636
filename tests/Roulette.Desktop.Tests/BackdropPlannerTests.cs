using System.Numerics;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Tests;

public sealed class BackdropPlannerTests
{
    private static DrawCommand Picture(string texture, float x = 0, float y = 0, float size = 100, float rotation = 0) =>
        new(DrawKind.Texture, new CanvasRect(x, y, size, size), new Vector2(0.5f, 0.5f), rotation, Rgba.White, texture, new CanvasRect(0, 0, 1, 1));

    private static DrawCommand Text(string text, float x, float y) =>
        new(DrawKind.Text, new CanvasRect(x, y, 50, 20), default, 0, Rgba.White, Text: text, FontSize: 20);

    private static DrawCommand Clip(bool open) => new(open ? DrawKind.Clip : DrawKind.Unclip, new CanvasRect(0, 0, 10, 10), default, 0, default);

    /// <summary>A backdrop, a turning wheel on it, a chip far from the wheel, a label, and a picture in a clipped list.</summary>
    private static List<DrawCommand> Frame(float turn, string label = "hi") =>
    [
        Picture("background", 0, 0, 1000), Picture("wheel", 100, 100, 200, turn), Picture("chip", 700, 700, 50),
        Text(label, 800, 100), Clip(true), Picture("row", 600, 600, 30), Clip(false),
    ];

    private static List<BackdropPlanner.Plan> Run(BackdropPlanner planner, int frames, Func<int, List<DrawCommand>> frame)
    {
        var plans = new List<BackdropPlanner.Plan>();
        var valid = false;
        for (var f = 0; f < frames; f++)
        {
            var plan = planner.Next(frame(f), valid);
            valid |= plan.Rebuild;
            plans.Add(plan);
        }
        return plans;
    }

    [Fact]
    public void Pictures_and_text_that_hold_still_are_cached_once_and_reused_while_moving_and_clipped_ones_are_drawn_anew()
    {
        var plans = Run(new BackdropPlanner(stableFrames: 3), 8, f => Frame(turn: f * 10));

        // Frame 0 has nothing to compare with; from frame 1 on the same pictures hold still; the cache is made on frame 3.
        Assert.Equal([0, 0, 0, 3, 3, 3, 3, 3], plans.Select(p => p.FromCache));
        Assert.Equal([3], plans.Select((p, i) => (p, i)).Where(t => t.p.Rebuild).Select(t => t.i));
        // The background, the chip and the label are kept; the wheel turns and the row lies in a clipped list.
        Assert.Equal([true, false, true, true, false, false, false], plans[^1].Cached!);
    }

    [Fact]
    public void A_still_picture_under_something_drawn_anew_before_it_is_not_kept()
    {
        // The chip is drawn after the turning wheel and overlaps it, so it must stay above the wheel.
        List<DrawCommand> Overlapping(int f) => [Picture("background", 0, 0, 1000), Picture("wheel", 100, 100, 200, f), Picture("chip", 250, 250, 50)];

        var plans = Run(new BackdropPlanner(stableFrames: 2, minimumKept: 1), 5, Overlapping);

        Assert.Equal([true, false, false], plans[^1].Cached!);
    }

    [Fact]
    public void A_change_in_a_kept_picture_or_something_moving_over_one_draws_everything_until_things_hold_still_again()
    {
        var planner = new BackdropPlanner(stableFrames: 2);
        Run(planner, 4, f => Frame(f));
        Assert.Equal(3, planner.Next(Frame(9), true).FromCache);

        var moved = Frame(10);
        moved[2] = Picture("chip", 710, 700, 50);
        Assert.Equal(0, planner.Next(moved, true).FromCache);

        // A turning picture drawn before a kept one and moving over it breaks the order too.
        var planner2 = new BackdropPlanner(stableFrames: 1);
        List<DrawCommand> SpinnerThenChip(float x, float turn) =>
            [Picture("background", 0, 0, 1000), Picture("spinner", x, 700, 50, turn), Picture("chip", 700, 700, 50)];
        Run(planner2, 3, f => SpinnerThenChip(0, f));
        Assert.Equal(2, planner2.Next(SpinnerThenChip(0, 7), true).FromCache);
        Assert.Equal(0, planner2.Next(SpinnerThenChip(690, 8), true).FromCache);
    }

    public static TheoryData<string, int> Flights() => new()
    {
        // what happens to the frame of Frame(): the kept pictures it still holds afterwards (0: drawn whole)
        { "a chip takes off beside the kept ones", 3 },
        { "a chip lands under the kept label", 0 },
        { "a kept chip is taken away", 0 },
        { "the turning wheel goes", 3 },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void Pictures_that_come_and_go_between_kept_ones_keep_the_backdrop_unless_they_change_what_it_shows(string change, int kept)
    {
        var planner = new BackdropPlanner(stableFrames: 2);
        Run(planner, 4, f => Frame(f));
        var frame = Frame(9);
        switch (change)
        {
            case "a chip takes off beside the kept ones": frame.Insert(1, Picture("flying", 400, 500, 50)); break;
            case "a chip lands under the kept label": frame.Insert(1, Picture("flying", 810, 100, 50)); break;
            case "a kept chip is taken away": frame.RemoveAt(2); break;
            case "the turning wheel goes": frame.RemoveAt(1); break;
        }

        var plan = planner.Next(frame, true);

        Assert.Equal(kept, plan.FromCache);
        Assert.False(plan.Rebuild);
        if (kept > 0)
        {
            // Exactly the unchanged background, chip and label come from the kept picture; the rest is drawn anew.
            Assert.Equal(frame.Count, plan.Cached!.Length);
            Assert.Equal(["background", "chip", null], frame.Where((_, i) => plan.Cached[i]).Select(c => c.Texture as string));
        }
    }

    [Fact]
    public void With_a_new_flight_every_frame_the_pictures_that_hold_still_are_still_cached()
    {
        // Every frame one more chip takes off and those in the air move on, drawn before the still chip and label.
        List<DrawCommand> Flights(int f)
        {
            var frame = Frame(turn: f * 10);
            for (var k = 0; k < f; k++)
                frame.Insert(1, Picture("flying" + k, 100 + (f - k) * 20, 500, 40));
            return frame;
        }

        var plans = Run(new BackdropPlanner(stableFrames: 2), 10, Flights);

        Assert.Contains(plans, p => p.Rebuild);
        Assert.All(plans.Skip(6), p => Assert.Equal(3, p.FromCache));
        Assert.Equal(1, plans.Count(p => p.Rebuild));
    }

    [Fact]
    public void A_lost_picture_is_made_again_at_once()
    {
        var planner = new BackdropPlanner(stableFrames: 1);
        planner.Next(Frame(0), false);
        Assert.True(planner.Next(Frame(1), false).Rebuild);
        Assert.False(planner.Next(Frame(2), true).Rebuild);
        Assert.True(planner.Next(Frame(3), false).Rebuild); // the window was resized: the picture is made anew
    }

    [Fact]
    public void Replaying_with_a_mask_gives_the_selected_calls_in_order()
    {
        var buffer = new CommandBuffer((t, s, b) => new Vector2(t.Length * s, s));
        buffer.DrawTexture("a", new CanvasRect(1, 2, 3, 4), Vector2.Zero, 0, Rgba.White, new CanvasRect(0, 0, 1, 1), 0);
        buffer.PushClip(new CanvasRect(0, 0, 10, 10));
        buffer.DrawText("x", new Vector2(5, 6), 20, true, Rgba.White);
        buffer.PopClip();
        buffer.DrawRect(new CanvasRect(7, 8, 9, 10), Vector2.Zero, 0, Rgba.Red);
        bool[] mask = [true, false, false, false, true];
        var kept = new RecordingTarget();
        var rest = new RecordingTarget();

        CommandBuffer.Replay(buffer.Commands, kept, mask, selected: true);
        CommandBuffer.Replay(buffer.Commands, rest, mask, selected: false);

        Assert.Equal(["texture", "rect"], kept.Calls.Select(c => c.Kind));
        Assert.Equal(["clip", "bold", "unclip"], rest.Calls.Select(c => c.Kind));
        Assert.Equal(20, buffer.Commands[2].Rect.Width); // text keeps its measured size for the overlap checks
    }
}
