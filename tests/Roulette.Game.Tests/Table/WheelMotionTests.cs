/*
 * Drives the wheel and its ball through spins and resets on a WheelRig, whose clock moves 0.02 s
 * per step, so step counts translate directly into seconds. A spin needs NumberFromServer set
 * first when the landing pocket matters, then OnPlayClickWheel, then steps until LandedPocket is
 * filled. The tests cover the wheel's slowing, the rim's bound across a reset, the parked ball and
 * the ball's path down to the pocket.
 */
using System.Numerics;
using Roulette.Engine.Physics;
using Roulette.Game;

namespace Roulette.Game.Tests.Table;

public sealed class WheelMotionTests : IDisposable
{
    private readonly WheelRig _rig = new();

    private Wheel Wheel => _rig.Wheel;
    private BallMotion Ball => _rig.Ball;
    private CircleCollider Rim => Wheel.Rim!;

    private void Steps(int count) => _rig.Steps(count);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_spinning_wheel_slows_by_half_a_percent_a_step_and_turns_clockwise()
    {
        Wheel.OnPlayClickWheel();
        Assert.Equal(BallMotion.SpinVelocity, Ball.VelocityParam);
        Steps(100);
        // The speed starts at 5.5 and is multiplied by 0.995 per step: after 100 steps, 5.5 ×
        // 0.606, about 3.33.
        Assert.Equal(5.5 * Math.Pow(0.995, 100), Wheel.Speed, 3);
        Assert.True(Wheel.Position < 0);
        Assert.Equal(Wheel.Position, Wheel.SceneObject.LocalRotation, 3);
    }

    [Fact]
    public void After_a_reset_the_first_step_of_the_next_spin_sets_the_rim_to_its_bound_again()
    {
        Ball.NumberFromServer = "17";
        Wheel.OnPlayClickWheel();
        // 600 steps are 12 s, long enough for the ball to land.
        Steps(600);
        Assert.Equal("w17", Ball.LandedPocket);
        Assert.True(Wheel.MinRadius < 1, "the drop lowered the rim's bound");

        Wheel.ResetWheel();
        Assert.Equal(380, Wheel.MinRadius);
        // The reset leaves the rim at ResetRimRadius; only the first step of the next spin brings
        // it to the bound of 380.
        Assert.Equal(Wheel.ResetRimRadius, Rim.Radius);
        Wheel.OnPlayClickWheel();
        Steps(1);
        Assert.Equal(380, Rim.Radius, 3);
        Steps(50); // still on the track above the rim: the bound holds until the drop marker
        Assert.Equal(380, Rim.Radius, 3);
        // The length of the local position is the distance from the wheel's centre, so the ball is
        // still outside the rim's 380.
        Assert.InRange(Ball.SceneObject.LocalPosition.Length(), 392, 398);
    }

    [Fact]
    public void A_reset_while_the_ball_rides_the_rim_parks_it_free_with_its_rotation_held()
    {
        Ball.NumberFromServer = "00";
        Wheel.OnPlayClickWheel();
        // 2.4 s into the spin the ball has left its parking place, so the reset has something to
        // undo.
        Steps(120);
        Assert.NotEqual(BallMotion.ParkedPosition, Ball.SceneObject.LocalPosition);

        Wheel.ResetWheel();
        Steps(1);
        var body = Ball.GetComponent<PhysicsBody>()!;
        // An exact match: a position freeze left over beside the rotation one would fail.
        Assert.Equal(BodyConstraints.FreezeRotation, body.Constraints);
        Assert.Equal(0, Wheel.SceneObject.LocalRotation);
        Assert.False(Wheel.PlayFlag);
        Assert.Equal(0, Wheel.Speed);
        Assert.True(Vector2.Distance(BallMotion.ParkedPosition, Ball.SceneObject.LocalPosition) < 0.5f);
        Steps(100); // nothing drives it while the wheel rests
        Assert.True(Vector2.Distance(BallMotion.ParkedPosition, Ball.SceneObject.LocalPosition) < 0.5f);
    }

    [Fact]
    public void The_ball_rides_the_rim_down_to_the_pockets_without_jumping()
    {
        Ball.NumberFromServer = "5";
        Wheel.OnPlayClickWheel();
        var last = Ball.SceneObject.Position;
        var largestMove = 0f;
        var deepest = float.MaxValue;
        // The time limit ends the loop when the ball never lands; the pocket check below then
        // fails instead of the test hanging.
        while (Ball.LandedPocket.Length == 0 && _rig.Time < 20)
        {
            Steps(1);
            var p = Ball.SceneObject.Position;
            largestMove = MathF.Max(largestMove, Vector2.Distance(p, last)); // canvas units, as the ball's speed
            deepest = MathF.Min(deepest, Ball.SceneObject.LocalPosition.Length()); // the wheel's own units
            last = p;
        }
        Assert.Equal("w5", Ball.LandedPocket);
        // One step at full speed covers SpinVelocity × 0.02, and 20% is allowed on top. The lower
        // bound of 1 shows that the ball moved at all.
        Assert.InRange(largestMove, 1, BallMotion.SpinVelocity * 0.02f * 1.2f);
        Assert.InRange(deepest, WheelLayout.PocketRadius - 3, WheelLayout.PocketRadius + 30);
        // The pocket's ball image takes over close to where the ball was.
        var fake = Ball.FakeBall!;
        Assert.True(Vector2.Distance(fake.Position, Ball.SceneObject.Position) < WheelLayout.BallRadius + WheelLayout.PocketTriggerRadius + 2);
        // A count of 1 means that the landing was registered only once.
        Assert.True(Ball.VelocityParam == 0 && Ball.LandingCount == 1);
    }
}
