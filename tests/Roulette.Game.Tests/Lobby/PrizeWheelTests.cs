/*
 * Spins the prize wheel on a headless host whose clock moves when the test steps it, so a
 * four-second spin needs no real time. Wheel builds the component with scripted draws, which fixes
 * the segment and the curve in advance. The tests then press the wheel, step the host until
 * Spinning ends, and compare the final rotation with the expected angle. Each test has its own
 * host, disposed afterwards.
 */
using Roulette.Engine.Hosting;
using Roulette.Engine.Tweens;

namespace Roulette.Game.Tests;

/// <summary>The prize wheel on the engine's stepped clock: where it stops, how long it takes, what it refuses.</summary>
public sealed class PrizeWheelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Prizes are 100, 200 and so on, and a count of zero gives an empty array. Later draws return
    /// n - 1, the last curve in the list. One step runs before the wheel is handed out, so the
    /// first press does not meet a component that has never been stepped.
    /// </summary>
    private PrizeWheel Wheel(int prizes, int segment, float startAngle = 0, params Ease[] curves)
    {
        var wheel = _host.Engine.CreateObject("Wheel").AddComponent<PrizeWheel>();
        wheel.Prizes = Enumerable.Range(1, prizes).Select(i => i * 100).ToArray();
        if (curves.Length > 0) wheel.Curves = curves;
        // The first draw picks the segment, later ones the curve.
        var draws = 0;
        wheel.Random = n => draws++ == 0 ? segment : n - 1;
        wheel.SceneObject.LocalRotation = startAngle;
        _host.Step();
        return wheel;
    }

    /// <summary>
    /// The stop is four full turns plus the segment's angle, whatever the start angle: with 8
    /// prizes, segment 3 gives 1440 + 3 * 45 = 1575, and segment 7 gives 1440 + 315 = 1755.
    /// </summary>
    [Theory]
    [InlineData(8, 3, 30, 0f, 1575f)]
    [InlineData(8, 3, 60, 0f, 1575f)]
    [InlineData(8, 3, 60, 1575f, 1575f)]
    [InlineData(8, 7, 30, 200f, 1755f)]
    [InlineData(7, 1, 30, 0f, 1440f + 360f / 7)]
    [InlineData(7, 6, 60, 0f, 1440f + 6 * 360f / 7)]
    [InlineData(7, 4, 30, -90f, 1440f + 4 * 360f / 7)]
    public void The_wheel_stops_on_the_centre_of_the_chosen_segment_in_four_seconds(int prizes, int segment, int fps, float start, float expected)
    {
        var wheel = Wheel(prizes, segment, start);

        wheel.OnClickWheelBtn();
        var frames = 0;
        // The limit of ten seconds of frames ends the loop if the wheel never stops.
        while (wheel.Spinning && frames < 10 * fps)
        {
            _host.Step(1f / fps);
            frames++;
        }

        Assert.False(wheel.Spinning);
        Assert.Equal(expected, wheel.SceneObject.LocalRotation, 3);
        // Four seconds of game time, give or take the last frame.
        Assert.InRange(frames, 4 * fps, 4 * fps + 2);
        // The pointer at the top reads the chosen segment.
        var dial = wheel.SceneObject.LocalRotation % 360f;
        // For example 1575 % 360 = 135, and 135 / 45 = 3. The last remainder turns a value rounded
        // up to a full circle back into segment 0.
        Assert.Equal(segment, (int)MathF.Round(dial / wheel.AnglePerItem) % prizes);
    }

    [Fact]
    public void A_press_while_spinning_changes_nothing()
    {
        var wheel = Wheel(8, 2);
        wheel.OnClickWheelBtn();
        _host.RunFrames(30);
        // If the second press drew again, the wheel would head for segment 5 at 1440 + 225 = 1665
        // instead of staying with segment 2.
        wheel.Random = _ => 5;
        wheel.OnClickWheelBtn();
        _host.RunFor(5);

        Assert.Equal(2, wheel.ItemNumber);
        Assert.Equal(1440f + 90f, wheel.SceneObject.LocalRotation, 3);
    }

    [Fact]
    public void A_wheel_without_prizes_does_not_spin()
    {
        var wheel = Wheel(0, 0);
        wheel.OnClickWheelBtn();
        _host.RunFor(1);

        Assert.False(wheel.Spinning);
        Assert.Equal(0f, wheel.SceneObject.LocalRotation);
    }

    [Fact]
    public void A_curve_that_overshoots_passes_the_stop_and_comes_back()
    {
        // Segment 1 of 8 stops at 1440 + 45 = 1485. OutBack runs past its end value and returns,
        // so the highest angle seen must exceed the final one.
        var wheel = Wheel(8, 1, 0, Ease.OutBack);
        wheel.OnClickWheelBtn();
        var highest = 0f;
        for (var i = 0; wheel.Spinning && i < 600; i++) { _host.Step(1f / 60); highest = Math.Max(highest, wheel.SceneObject.LocalRotation); }

        Assert.True(highest > 1485f);
        Assert.Equal(1485f, wheel.SceneObject.LocalRotation, 3);
    }

    public void Dispose() => _host.Dispose();
}
