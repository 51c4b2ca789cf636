/*
 * Checks the easing curves on their own, then the tweens that use them to move, scale, rotate,
 * colour and fade objects as a headless host steps time. Each test starts its tweens, runs part of
 * their duration to check a value on the way, then runs past the end to check end values,
 * callbacks and the number of tweens still active. Frames of 0.125 s add up exactly, so the checks
 * fall on the intended moments.
 */
using System.Numerics;
using Roulette.Engine.Hosting;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Tweens;

public sealed class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutExpo)]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Apply(ease, 0f), 4);
        Assert.Equal(1f, Easing.Apply(ease, 1f), 4);
        // Progress beyond 1 is held at the end value, so a frame that overshoots the duration does
        // no harm.
        Assert.Equal(1f, Easing.Apply(ease, 2f), 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    public void Midpoints_follow_the_curve(Ease ease, float expected) => Assert.Equal(expected, Easing.Apply(ease, 0.5f), 4);

    [Fact]
    public void Tweens_of_each_property_reach_their_end_values_and_call_back_once()
    {
        // The name Ui is looked up from the inner namespace outwards, so it means
        // Roulette.Engine.Tests.Ui here and not the imported Roulette.Engine.Ui.
        using var ui = new Ui.UiFixture();
        var chip = ui.ImageBox("chip", new(100, 100), new(40, 40));
        var obj = chip.SceneObject;
        var group = ui.Box("panel", new(960, 540), new(10, 10)).AddComponent<UiGroup>();
        var done = new List<string>();

        obj.MoveTo(new Vector2(300, -200), 0.5f).SetEase(Ease.OutQuad).OnComplete(() => done.Add("move"));
        obj.ScaleTo(2f, 0.25f).OnComplete(() => done.Add("scale"));
        obj.RotateTo(90, 1f).SetEase(Ease.Linear).OnComplete(() => done.Add("rotate"));
        chip.ColorTo(Rgba.Red, 0.5f).OnComplete(() => done.Add("color"));
        // The delay counts on top of the duration: 0.25 + 0.75 ends at 1 s, together with the
        // rotation.
        group.FadeTo(0, 0.75f).SetDelay(0.25f).OnComplete(() => done.Add("group"));

        ui.Host.RunFor(0.5, 0.125f);
        Assert.Equal(45, obj.LocalRotation, 3); // linear: half way at half time
        ui.Host.RunFor(1, 0.125f);

        Assert.Equal(new Vector2(300, -200), obj.Position);
        Assert.Equal(new Vector2(2, 2), obj.LocalScale);
        Assert.Equal(90, obj.LocalRotation, 3);
        Assert.Equal(Rgba.Red, chip.Color);
        Assert.Equal(0, group.Alpha);
        // Ordered by end time: 0.25, 0.5, 0.5, 1, 1. Tweens that end in the same frame call back
        // in the order they were started, so swapping the calls above changes this list.
        Assert.Equal(["scale", "move", "color", "rotate", "group"], done);
        Assert.Equal(0, ui.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Anchored_and_alpha_tweens_move_ui_values_and_loops_go_back_and_forth()
    {
        using var ui = new Ui.UiFixture();
        var panel = ui.ImageBox("panel", new(960, 540), new(200, 200));
        var rect = panel.Rect!;
        // Set before the tween is made, as the tween runs from this value: half of the way from
        // -600 to 0 is the -300 checked below.
        rect.AnchoredPosition = new Vector2(0, -600);
        panel.SceneObject.MoveAnchoredTo(Vector2.Zero, 1).SetEase(Ease.Linear);
        panel.FadeTo(0.25f, 1);
        var spinner = ui.Box("spinner", new(100, 100), new(50, 50));
        // A loop count of -1 repeats without end, so this tween is still active at the last
        // assertion.
        spinner.RotateBy(-360, 1).SetEase(Ease.Linear).SetLoops(-1);
        var logo = ui.Box("logo", new(100, 100), new(50, 50));
        // With Yoyo each loop is one leg: 1 to 1.5 in the first half second, back to 1 in the
        // second.
        logo.ScaleTo(1.5f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopMode.Yoyo);

        ui.Host.RunFor(0.5, 0.125f);
        Assert.Equal(-300, rect.AnchoredPosition.Y, 3);
        Assert.Equal(1.5f, logo.LocalScale.X, 3);
        ui.Host.RunFor(0.75, 0.125f);

        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(0.25f, panel.Alpha, 4);
        Assert.Equal(1f, logo.LocalScale.X, 3); // back where it started after the second leg
        Assert.Equal(-90, spinner.LocalRotation, 1); // 1.25 turns: restarted from 0 then a quarter of the way
        Assert.True(ui.Engine.Tweens.IsTweening(spinner));
    }

    [Fact]
    public void A_custom_curve_shapes_the_change_and_still_ends_on_the_end_value()
    {
        using var host = new HeadlessHost();
        var wheel = host.Engine.CreateObject("wheel");
        // The curve receives the elapsed share of time, from 0 to 1. The square root of 1 is 1, so
        // the turn ends on -720.
        wheel.RotateTo(-720, 4).SetEase(t => MathF.Sqrt(t));
        host.RunFor(1, 0.125f);
        Assert.Equal(-360, wheel.LocalRotation, 2); // sqrt(0.25) = half of the turn after a quarter of the time
        host.RunFor(3, 0.125f);
        Assert.Equal(-720, wheel.LocalRotation, 3);
    }

    [Fact]
    public void Killing_stops_or_completes_and_destroying_the_object_ends_its_tweens_silently()
    {
        using var host = new HeadlessHost();
        var a = host.Engine.CreateObject("a");
        var b = host.Engine.CreateObject("b");
        var c = host.Engine.CreateObject("c");
        var calls = new List<string>();
        var ta = a.MoveTo(new Vector2(100, 0), 1).SetEase(Ease.Linear).OnComplete(() => calls.Add("a"));
        b.MoveTo(new Vector2(100, 0), 1).OnComplete(() => calls.Add("b"));
        c.MoveTo(new Vector2(100, 0), 1).OnComplete(() => calls.Add("c"));

        host.RunFor(0.5, 0.125f);
        // Three ways to end a tween at half time: Kill leaves the value at 50 without a callback,
        // completing jumps to 100 and calls back, and destroying the object drops the tween
        // without a callback.
        ta.Kill();
        b.KillTweens(complete: true);
        c.Destroy();
        host.RunFor(1, 0.125f);

        Assert.Equal(50, a.Position.X, 3);
        Assert.Equal(100, b.Position.X, 3);
        Assert.Equal(["b"], calls);
        Assert.Equal(0, host.Engine.Tweens.ActiveCount);
    }
}
