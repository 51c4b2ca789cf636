/*
 * Checks keyframe animation at two levels: tracks evaluated directly at a given time, and an
 * AnimationPlayer on a scene object driven by a headless host's game time. Pulse builds a fresh
 * three-track clip for the tests that need one. The player tests add a clip, start it by name,
 * advance time with RunFor and then read back the scale, position, alpha or rotation that the
 * player wrote to the object.
 */
using System.Numerics;
using Roulette.Engine.Animation;
using Roulette.Engine.Hosting;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Animation;

public sealed class AnimationPlayerTests
{
    private static AnimationClip Pulse() => new("Pulse",
        new AnimationTrack(AnimatedProperty.Scale, new Keyframe(0, 1), new Keyframe(0.2f, 1.5f), new Keyframe(0.4f, 1)),
        new AnimationTrack(AnimatedProperty.OffsetY, new Keyframe(0, 0), new Keyframe(0.2f, 20), new Keyframe(0.4f, 0)),
        new AnimationTrack(AnimatedProperty.Alpha, new Keyframe(0, 0.5f), new Keyframe(0.4f, 1)));

    /// <summary>
    /// Times outside the keys, -1 and 9, take the nearest end value, 1. Time 0.1 is halfway from
    /// (0, 1) to (0.2, 1.5), which gives 1 + 0.5 * 0.5 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 1.25f)]
    [InlineData(0.2f, 1.5f)]
    [InlineData(0.3f, 1.25f)]
    [InlineData(9f, 1f)]
    public void A_track_holds_its_ends_and_interpolates_between_keys(float time, float expected)
    {
        var track = Pulse().Tracks[0];
        Assert.Equal(expected, track.Evaluate(time), 4);
    }

    [Fact]
    public void An_eased_segment_follows_its_curve()
    {
        // The ease on a key shapes the segment that ends at it: halfway, 0.5 squared is 0.25 of
        // 100, where a linear segment would give 50.
        var track = new AnimationTrack(AnimatedProperty.Rotation, new Keyframe(0, 0), new Keyframe(1, 100, Ease.InQuad));
        Assert.Equal(25, track.Evaluate(0.5f), 3);
    }

    [Fact]
    public void Keyframes_out_of_order_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new AnimationTrack(AnimatedProperty.Scale, new Keyframe(1, 0), new Keyframe(0.5f, 1)));
        Assert.Throws<ArgumentException>(() => new AnimationTrack(AnimatedProperty.Scale));
    }

    [Fact]
    public void Play_restarts_a_clip_on_game_time_and_leaves_its_last_values()
    {
        using var host = new HeadlessHost();
        var badge = host.Engine.CreateObject("badge");
        var image = badge.AddComponent<Image>();
        // A non-zero start shows that OffsetY is added to the placement: at 0.2 s, 50 + 20 = 70.
        badge.GetComponent<RectPlacement>()!.AnchoredPosition = new Vector2(100, 50);
        var player = badge.AddComponent<AnimationPlayer>();
        player.Add(Pulse());

        Assert.False(player.Play("Missing"));
        Assert.True(player.Play("Pulse"));
        host.RunFor(0.2, 0.01f);
        Assert.Equal(1.5f, badge.LocalScale.X, 2);
        Assert.Equal(70, badge.GetComponent<RectPlacement>()!.AnchoredPosition.Y, 1);

        // Played again half-way through: from the start, offsets counted from the original place.
        Assert.True(player.Play("Pulse"));
        // No frame has run since Play, so the first keys are applied by the call itself.
        Assert.Equal(1f, badge.LocalScale.X, 3);
        Assert.Equal(50, badge.GetComponent<RectPlacement>()!.AnchoredPosition.Y, 3);
        host.RunFor(1, 0.01f);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, badge.LocalScale.X, 3);
        Assert.Equal(new Vector2(100, 50), badge.GetComponent<RectPlacement>()!.AnchoredPosition);
        Assert.Equal(1f, image.Alpha, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_until_stopped()
    {
        using var host = new HeadlessHost();
        var obj = host.Engine.CreateObject("spinner");
        var player = obj.AddComponent<AnimationPlayer>();
        player.Add(new AnimationClip("Turn", new AnimationTrack(AnimatedProperty.Rotation, new Keyframe(0, 0), new Keyframe(1, 360))) { Loop = true });
        player.Play("Turn");
        host.RunFor(2.25, 0.05f);
        Assert.True(player.IsPlaying);
        // 2.25 s of a one-second loop leaves a quarter turn, 0.25 * 360 = 90.
        Assert.Equal(90, obj.LocalRotation, 1);
        player.Stop();
        host.RunFor(0.5, 0.05f);
        Assert.Equal(90, obj.LocalRotation, 1);
    }
}
