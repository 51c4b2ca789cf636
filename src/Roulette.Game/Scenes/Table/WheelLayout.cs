using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Physics;
using Roulette.Engine.Ui;
using Numbers = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game;

/// <summary>
/// The wheel and the ball, in canvas units round the wheel's centre: a fixed bowl with the ball's track, the
/// turning wheel (its rim collider, the cone that holds the ball at the pockets, and 38 pocket triggers in
/// wheel order, each with its hidden ball image), the drop marker on the track, the centre point with its
/// pull, the turret decoration, and the ball above the rim. The numbers are those the motion was tuned for:
/// with them the ball lands in any pocket well before the results are shown.
/// </summary>
public static class WheelLayout
{
    public const float BowlSize = 880f;
    public const float WheelSize = 768f;
    public const float RimRadius = 380f;
    public const float BallRadius = 15f;
    /// <summary>Radius of the pocket centres on the drawn wheel (between its pocket floor and number ring).</summary>
    public const float PocketRadius = 256f;
    /// <summary>The cone stops the falling ball with its centre on the pocket ring.</summary>
    public const float ConeRadius = PocketRadius - BallRadius;
    /// <summary>Small pocket triggers: the ball lands only once it sits nearly in its pocket, so the swap to the pocket's ball image does not show.</summary>
    public const float PocketTriggerRadius = 4f;
    /// <summary>Where the drop marker sits on the track, in degrees counter-clockwise from the ball's parking place.</summary>
    public const float DropMarkerAngle = 300f;
    /// <summary>The pull toward the centre, strong enough to keep the ball on a rim that contracts 0.5 % per step.</summary>
    public const float CentreGravity = 3000f;
    public const float DropSlowdown = 0.996f;
    public const float DropSpeedFloor = 260f;

    /// <summary>
    /// Builds the wheel group under <paramref name="parent"/>, centred on <paramref name="centre"/> and drawn at
    /// <paramref name="scale"/>; the ball's speeds are canvas units, so a smaller wheel turns the ball faster.
    /// </summary>
    public static WheelParts Build(SceneObject parent, Vector2 centre, float scale = 1f)
    {
        var group = SceneKit.Empty(parent, "WheelGroup", centre.X, centre.Y, BowlSize, BowlSize);
        group.LocalScale = new Vector2(scale, scale);
        Picture(group, "Bowl", 0, 0, BowlSize, "table/wheel_bowl");

        var wheelImage = Picture(group, "wheel", 0, 0, WheelSize, "table/wheel");
        var wheelObject = wheelImage.SceneObject;
        var rim = wheelObject.AddComponent<CircleCollider>();
        rim.Radius = RimRadius;
        rim.Friction = 0;
        var wheel = wheelObject.AddComponent<Wheel>();

        var cone = SceneKit.Empty(wheelObject, "Cone", 0, 0, ConeRadius * 2, ConeRadius * 2);
        var coneCollider = cone.AddComponent<CircleCollider>();
        coneCollider.Radius = ConeRadius;
        coneCollider.Friction = 0;

        var pockets = new Dictionary<int, SceneObject>(Numbers.PocketCount);
        foreach (var n in WheelPockets.Order)
        {
            var at = WheelPockets.LocalCentre(n, PocketRadius);
            var pocket = SceneKit.Empty(wheelObject, WheelPockets.PocketName(n), at.X, at.Y, BallRadius * 2, BallRadius * 2);
            var trigger = pocket.AddComponent<CircleCollider>();
            trigger.Radius = PocketTriggerRadius;
            trigger.IsTrigger = true;
            Picture(pocket, "Ball", 0, 0, BallRadius * 2, "table/ball").HitTestTarget = false;
            pocket.GetChild(0).SetActive(false);
            pockets[n] = pocket;
        }

        var turret = Picture(group, "Turret", 0, 0, 120, "table/wheel_turret");
        turret.HitTestTarget = false;
        turret.SceneObject.AddComponent<Spinner>();

        var markerAt = TrackPoint(DropMarkerAngle);
        var marker = SceneKit.Empty(group, "DropMarker", markerAt.X, markerAt.Y, 40, 40);
        var markerTrigger = marker.AddComponent<CircleCollider>();
        markerTrigger.Radius = 20;
        markerTrigger.IsTrigger = true;
        var dropZone = marker.AddComponent<BallDropZone>();

        var centrePoint = SceneKit.Empty(group, "Centre", 0, 0, 1, 1);
        var pull = centrePoint.AddComponent<CentralPull>();
        pull.Gravity = CentreGravity;
        pull.Wheel = wheel;

        var ballImage = Picture(group, "Ball", BallMotion.ParkedPosition.X, BallMotion.ParkedPosition.Y, BallRadius * 2, "table/ball");
        ballImage.HitTestTarget = false;
        var ballObject = ballImage.SceneObject;
        ballObject.Tag = BallDropZone.BallTag;
        var body = ballObject.AddComponent<PhysicsBody>();
        body.GravityScale = 0;
        body.LinearDrag = 0;
        body.Constraints = BodyConstraints.FreezeRotation;
        var ballCollider = ballObject.AddComponent<CircleCollider>();
        ballCollider.Radius = BallRadius;
        ballCollider.Friction = 0;
        var ball = ballObject.AddComponent<BallMotion>();
        ball.Wheel = wheel;
        ball.DropSlowdown = DropSlowdown;
        ball.DropSpeedFloor = DropSpeedFloor;

        wheel.Ball = ball;
        dropZone.Wheel = wheel;
        dropZone.Ball = ball;
        return new WheelParts(group, wheel, ball, pockets);
    }

    /// <summary>A point of the ball's track, <paramref name="degreesCounterClockwise"/> from the parking place.</summary>
    public static Vector2 TrackPoint(float degreesCounterClockwise)
    {
        var a = degreesCounterClockwise * (MathF.PI / 180f);
        var r = BallMotion.ParkedPosition.Y;
        return new Vector2(-r * MathF.Sin(a), r * MathF.Cos(a));
    }

    private static Image Picture(SceneObject parent, string name, float x, float y, float size, string sprite) =>
        SceneKit.Image(parent, name, x, y, size, size, Rgba.White, sprite);
}
