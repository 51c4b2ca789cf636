using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Physics;

namespace Roulette.Engine.Tests.Physics;

public sealed class PhysicsTests
{
    /// <summary>Drives a body round the origin at a fixed speed and pulls it inward, every physics step.</summary>
    private sealed class OrbitDriver : Component
    {
        public float Speed = 500;
        public float Pull = 60;
        public CircleCollider? Rim;
        public float RimShrink = 1f;
        public float RimMinimum;
        private PhysicsBody _body = null!;

        protected override void OnStart() => _body = GetComponent<PhysicsBody>()!;

        protected override void OnPhysicsStep()
        {
            if (Rim is not null && RimShrink < 1f) Rim.Radius = MathF.Max(Rim.Radius * RimShrink, RimMinimum);
            var d = Vector2.Zero - SceneObject.Position;
            var velocity = Vector2.Normalize(new Vector2(d.Y, -d.X)) * Speed;
            _body.Velocity = velocity;
            _body.AddForce(Vector2.Normalize(d) * (velocity.LengthSquared() / d.Length()));
            _body.AddForce(Vector2.Normalize(d) * Pull);
        }
    }

    private sealed class EntryLog : Component
    {
        public readonly List<string> Entered = [];
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.SceneObject.Name);
    }

    /// <summary>Stops its body for good when it enters the trigger named <see cref="Target"/>, and hides its image.</summary>
    private sealed class Lander : Component
    {
        public string Target = "";
        protected override void OnTriggerEnter(Collider other)
        {
            if (other.SceneObject.Name != Target) return;
            GetComponent<PhysicsBody>()!.Constraints = BodyConstraints.FreezeAll;
            other.SceneObject.GetChild(0).SetActive(true);
        }
    }

    [Theory]
    [InlineData("w00", 300f)]
    [InlineData("w0", 200f)]
    public void A_body_frozen_in_its_trigger_hook_stays_in_that_pocket(string target, float expectedX)
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        foreach (var (name, x) in new[] { ("w0", 200f), ("w00", 300f) })
        {
            var pocket = e.CreateObject(name);
            pocket.Position = new Vector2(x, 0);
            var trigger = pocket.AddComponent<CircleCollider>();
            trigger.Radius = 5;
            trigger.IsTrigger = true;
            e.CreateObject("ballImage", pocket).SetActive(false);
        }
        var ball = e.CreateObject("ball");
        var body = ball.AddComponent<PhysicsBody>();
        body.GravityScale = 0;
        ball.AddComponent<CircleCollider>().Radius = 5;
        ball.AddComponent<Lander>().Target = target;
        body.Velocity = new Vector2(100, 0);

        host.RunFor(5, 0.02f);

        Assert.InRange(ball.Position.X, expectedX - 12, expectedX);
        Assert.True(e.FindObject(target)!.GetChild(0).ActiveSelf);
        Assert.Equal(Vector2.Zero, body.Velocity);
    }

    private static (HeadlessHost Host, CircleCollider Rim, SceneObject Ball) Wheel(float rimRadius, float ballDistance)
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        var wheel = e.CreateObject("wheel");
        var rim = wheel.AddComponent<CircleCollider>();
        rim.Radius = rimRadius;
        var ball = e.CreateObject("ball");
        ball.Position = new Vector2(0, ballDistance);
        var body = ball.AddComponent<PhysicsBody>();
        body.GravityScale = 0;
        body.Constraints = BodyConstraints.FreezeRotation;
        ball.AddComponent<CircleCollider>().Radius = 10;
        return (host, rim, ball);
    }

    [Fact]
    public void A_driven_ball_rides_the_outside_of_a_shrinking_rim()
    {
        var (host, rim, ball) = Wheel(rimRadius: 380, ballDistance: 395);
        using var _ = host;
        var driver = ball.AddComponent<OrbitDriver>();
        driver.Rim = rim;

        host.RunFor(2); // ride the fixed rim
        var distance = ball.Position.Length();
        Assert.InRange(distance, 389, 392); // rim + ball radius, within the solver's slop

        // A strong pull keeps the ball pressed on the rim while the rim contracts under it.
        driver.Pull = 3000;
        driver.RimShrink = 0.995f;
        driver.RimMinimum = 200;
        var closest = float.MaxValue;
        for (var i = 0; i < 150; i++)
        {
            host.Step(0.02f);
            closest = MathF.Min(closest, ball.Position.Length() - (rim.Radius + 10));
        }
        Assert.Equal(200, rim.Radius, 3);
        Assert.InRange(ball.Position.Length(), 205, 215); // followed the rim inward, resting on its outside
        Assert.True(closest > -3, $"the ball sank {-closest} units into the rim");
        Assert.InRange(ball.GetComponent<PhysicsBody>()!.Velocity.Length(), 400, 600);
    }

    [Fact]
    public void A_circle_whose_radius_changes_every_step_keeps_its_fixture()
    {
        var (host, rim, ball) = Wheel(rimRadius: 380, ballDistance: 395);
        using var _ = host;
        ball.AddComponent<OrbitDriver>();
        host.Step(0.02f);
        var fixture = Assert.Single(rim.Fixtures);
        for (var i = 0; i < 50; i++)
        {
            rim.Radius *= 0.995f;
            host.Step(0.02f);
        }
        Assert.Same(fixture, Assert.Single(rim.Fixtures));
        Assert.Equal(rim.Radius / 100f, fixture.Shape.Radius, 4);
    }

    public static TheoryData<string> Floors => ["edge", "box", "loop"];

    [Theory]
    [MemberData(nameof(Floors))]
    public void A_falling_ball_comes_to_rest_on_a_fixed_collider(string kind)
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var floor = e.CreateObject("floor");
        floor.Position = new Vector2(0, -100);
        switch (kind)
        {
            case "edge": floor.AddComponent<EdgeCollider>().Points = [new(-300, 0), new(300, 0)]; break;
            case "box": floor.AddComponent<BoxCollider>().Size = new Vector2(600, 20); floor.Position = new Vector2(0, -110); break;
            case "loop":
                // a ring of radius 200 round the origin: the ball falls inside it and rests on its bottom
                floor.Position = Vector2.Zero;
                var ring = floor.AddComponent<EdgeCollider>();
                ring.Loop = true;
                // turned half a segment, so a flat segment lies at the bottom
                ring.Points = Enumerable.Range(0, 48).Select(i => (i + 0.5f) * MathF.Tau / 48)
                    .Select(a => 200 * new Vector2(MathF.Cos(a), MathF.Sin(a))).ToArray();
                break;
        }
        var ball = e.CreateObject("ball");
        ball.AddComponent<PhysicsBody>();
        ball.AddComponent<CircleCollider>().Radius = 10;

        host.RunFor(3, 0.02f);

        var restY = kind == "loop" ? -200 * MathF.Cos(MathF.PI / 48) + 10 : -90;
        Assert.InRange(ball.Position.Y, restY - 2, restY + 2);
        Assert.InRange(ball.GetComponent<PhysicsBody>()!.Velocity.Length(), 0, 5);
    }

    [Fact]
    public void Physics_steps_move_objects_and_code_placement_teleports_the_body()
    {
        using var host = new HeadlessHost();
        var ball = host.Engine.CreateObject("ball");
        var body = ball.AddComponent<PhysicsBody>();
        body.GravityScale = 0;
        ball.AddComponent<CircleCollider>().Radius = 10;
        body.Velocity = new Vector2(100, 0);

        host.RunFrames(50, 0.02f);
        Assert.Equal(100, ball.Position.X, 0);

        ball.Position = new Vector2(0, 395);
        host.Step(0.02f);
        Assert.Equal(395, ball.Position.Y, 1);
        Assert.Equal(2, ball.Position.X, 1);
    }

    [Fact]
    public void Freezing_holds_a_body_against_forces_and_unfreezing_lets_it_go()
    {
        using var host = new HeadlessHost();
        var ball = host.Engine.CreateObject("ball");
        var body = ball.AddComponent<PhysicsBody>();
        ball.AddComponent<CircleCollider>().Radius = 10;
        host.Step(0.02f);

        body.Constraints = BodyConstraints.FreezeAll;
        var held = ball.Position;
        body.AddForce(new Vector2(1000, 0));
        body.Velocity = new Vector2(500, 0); // the driver of a landed ball may still set one
        host.RunFrames(25, 0.02f);
        Assert.Equal(held, ball.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);

        body.Constraints = BodyConstraints.FreezeRotation;
        host.RunFrames(50, 0.02f); // one second of gravity from rest: about 490 units down
        Assert.InRange(ball.Position.Y - held.Y, -520, -460);
        Assert.Equal(0, ball.Rotation);
    }

    [Fact]
    public void Trigger_entry_reaches_both_objects_once_per_entry_and_passes_through()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var pocket = e.CreateObject("w00");
        pocket.Position = new Vector2(200, 0);
        var trigger = pocket.AddComponent<CircleCollider>();
        trigger.Radius = 20;
        trigger.IsTrigger = true;
        var pocketLog = pocket.AddComponent<EntryLog>();

        var ball = e.CreateObject("ball");
        var body = ball.AddComponent<PhysicsBody>();
        body.GravityScale = 0;
        ball.AddComponent<CircleCollider>().Radius = 10;
        var ballLog = ball.AddComponent<EntryLog>();
        body.Velocity = new Vector2(200, 0);

        host.RunFor(2, 0.02f);

        Assert.Equal(["ball"], pocketLog.Entered);
        Assert.Equal(["w00"], ballLog.Entered);
        Assert.InRange(ball.Position.X, 395, 405); // a trigger does not stop the ball
    }

    [Fact]
    public void A_trigger_child_of_a_turning_parent_turns_with_it()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var wheel = e.CreateObject("wheel");
        var pocket = e.CreateObject("w17", wheel);
        pocket.LocalPosition = new Vector2(300, 0);
        var trigger = pocket.AddComponent<CircleCollider>();
        trigger.Radius = 15;
        trigger.IsTrigger = true;

        var ball = e.CreateObject("ball");
        ball.Position = new Vector2(0, 300);
        var body = ball.AddComponent<PhysicsBody>();
        body.GravityScale = 0;
        ball.AddComponent<CircleCollider>().Radius = 5;
        var ballLog = ball.AddComponent<EntryLog>();

        host.RunFrames(10, 0.02f);
        Assert.Empty(ballLog.Entered);
        for (var i = 0; i < 100 && ballLog.Entered.Count == 0; i++)
        {
            wheel.LocalRotation += 1; // counter-clockwise: (300, 0) turns up to (0, 300)
            host.Step(0.02f);
        }
        Assert.Equal(["w17"], ballLog.Entered);
        Assert.InRange(wheel.LocalRotation, 84, 90);
    }
}
