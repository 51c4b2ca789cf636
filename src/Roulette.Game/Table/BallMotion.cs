using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Physics;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// Drives the ball round the wheel on the physics engine: every step its velocity is set along its orbit
/// (counter-clockwise) and a force of v²/r keeps it on the circle, while the rim holds it from inside. Once
/// it has passed the drop marker (<see cref="Dropping"/>) it lowers the rim's bound every step, so the rim
/// contracts and the ball, pulled inward, rides it down to the pockets. It comes to rest only in the pocket
/// named after <see cref="NumberFromServer"/>: the ball is hidden and frozen and that pocket's ball image,
/// which turns with the wheel, is shown in its place.
/// </summary>
public sealed class BallMotion : Component
{
    public const float SpinVelocity = 500f;
    public static readonly Vector2 ParkedPosition = new(0, 395);

    private PhysicsBody? _body;
    private Image? _image;

    /// <summary>When set the ball is never driven.</summary>
    public bool Flag { get; set; }

    public Wheel? Wheel { get; set; }

    /// <summary>The ball's speed along its orbit, in canvas units per second.</summary>
    public float VelocityParam { get; set; } = SpinVelocity;

    /// <summary>
    /// After the drop the speed eases by this factor per step down to <see cref="DropSpeedFloor"/>, so the
    /// player sees the ball slow as it falls; 1 keeps it at full speed.
    /// </summary>
    public float DropSlowdown { get; set; } = 1f;

    public float DropSpeedFloor { get; set; } = SpinVelocity;

    /// <summary>The drop is on: the rim may contract below the wheel's bound.</summary>
    public bool Dropping { get; set; }

    /// <summary>Landings so far.</summary>
    public int LandingCount { get; private set; }

    /// <summary>The ball image of the pocket the ball rests in, while it rests there.</summary>
    public SceneObject? FakeBall { get; private set; }

    /// <summary>The target number as the server's text: "0" to "36", or "00".</summary>
    public string NumberFromServer { get; set; } = "";

    /// <summary>The name of the pocket the ball last came to rest in ("" before the first landing and after a reset).</summary>
    public string LandedPocket { get; private set; } = "";

    /// <summary>Raised when the ball comes to rest, with the pocket's name.</summary>
    public event Action<string>? Landed;

    private PhysicsBody? Body => _body ??= GetComponent<PhysicsBody>();
    private Image? BallImage => _image ??= GetComponent<Image>();

    protected override void OnPhysicsStep()
    {
        var wheel = Wheel;
        if (wheel is null) return;
        if (Dropping) wheel.MinRadius += wheel.MinRadius / -100f * 75f;
        if (!wheel.PlayFlag || Flag) return;
        var body = Body;
        if (body is null || body.IsFrozen) return;

        if (Dropping && VelocityParam > DropSpeedFloor) VelocityParam = MathF.Max(DropSpeedFloor, VelocityParam * DropSlowdown);
        var d = wheel.Centre - SceneObject.Position;
        var distance = d.Length();
        if (distance < 1e-3f) return;
        var velocity = new Vector2(d.Y, -d.X) / distance * VelocityParam;
        body.Velocity = velocity;
        body.AddForce(d / distance * (velocity.LengthSquared() / distance));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (NumberFromServer.Length == 0 || other.SceneObject.Name != "w" + NumberFromServer) return;
        if (Body is { IsFrozen: true }) return;
        Dropping = false;
        VelocityParam = 0;
        LandingCount++;
        if (BallImage is not null) BallImage.Enabled = false;
        FakeBall = other.SceneObject.ChildCount > 0 ? other.SceneObject.GetChild(0) : null;
        FakeBall?.SetActive(true);
        if (Body is not null) Body.Constraints = BodyConstraints.FreezeAll;
        LandedPocket = other.SceneObject.Name;
        Landed?.Invoke(LandedPocket);
    }

    /// <summary>Back to the parking place above the rim: free body (rotation held), image shown, no pocket image.</summary>
    public void Reset()
    {
        Dropping = false;
        FakeBall?.SetActive(false);
        FakeBall = null;
        LandedPocket = "";
        if (BallImage is not null) BallImage.Enabled = true;
        if (Body is not null)
        {
            Body.Constraints = BodyConstraints.None;
            Body.Constraints = BodyConstraints.FreezeRotation;
            Body.Velocity = Vector2.Zero;
        }
        SceneObject.LocalPosition = ParkedPosition;
    }
}
