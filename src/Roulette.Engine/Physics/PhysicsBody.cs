using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Roulette.Engine.Physics;

/// <summary>
/// A 2D rigid body on a scene object; the colliders on the object and its children (down to the next body)
/// are its shapes. Units are the canvas's (positions in canvas units, velocity in units per second, force in
/// mass × units per second², angles in degrees). The default mass is 1, so a force equals an acceleration.
/// Before each physics step the body takes over positions set by code; after it, the object follows the body.
/// </summary>
public sealed class PhysicsBody : Core.Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private BodyConstraints _constraints;
    private float _mass = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private Vector2 _pendingVelocity;
    private float _pendingAngular;
    private Vector2 _force;
    private Vector2 _lastPosition;
    private float _lastRotation;

    internal AetherBody? Body;
    internal PhysicsWorld? World;

    public BodyKind Kind
    {
        get => _kind;
        set { _kind = value; ApplyKind(); }
    }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            var wasFrozen = (_constraints & BodyConstraints.FreezePosition) == BodyConstraints.FreezePosition;
            _constraints = value;
            if ((value & BodyConstraints.FreezePosition) == BodyConstraints.FreezePosition && !wasFrozen) Velocity = Vector2.Zero;
            ApplyKind();
        }
    }

    public float GravityScale { get; set; } = 1f;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Slows the linear velocity over time (0: none).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set { _linearDrag = Math.Max(0, value); if (Body is not null) Body.LinearDamping = _linearDrag; }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0, value); if (Body is not null) Body.AngularDamping = _angularDrag; }
    }

    /// <summary>Velocity in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null || World is null ? _pendingVelocity : World.ToUnits(Body.LinearVelocity);
        set
        {
            // A frozen body stays put: it is held as a kinematic body, which a velocity would move.
            if (IsFrozen && _kind == BodyKind.Dynamic) value = Vector2.Zero;
            _pendingVelocity = value;
            if (Body is not null && World is not null) Body.LinearVelocity = World.ToMeters(value);
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? _pendingAngular : Body.AngularVelocity * (180f / MathF.PI);
        set
        {
            if ((_constraints & BodyConstraints.FreezeRotation) != 0) value = 0;
            _pendingAngular = value;
            if (Body is not null) Body.AngularVelocity = value * (MathF.PI / 180f);
        }
    }

    /// <summary>Adds a force for the next physics step (cleared after it, like gravity).</summary>
    public void AddForce(Vector2 force) => _force += force;

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> ÷ mass.</summary>
    public void AddImpulse(Vector2 impulse) => Velocity += impulse / _mass;

    /// <summary>The body's world position as of the last step (the object's position before the first).</summary>
    public Vector2 Position => Body is null || World is null ? SceneObject.Position : World.ToUnits(Body.Position);

    public bool IsFrozen => (_constraints & BodyConstraints.FreezePosition) == BodyConstraints.FreezePosition;

    protected override void OnShown()
    {
        World = Engine.Physics;
        World.Attach(this);
    }

    protected override void OnHidden() => World?.Detach(this);
    protected override void OnDestroy() => World?.Detach(this);

    internal void Created(AetherBody body)
    {
        Body = body;
        body.Tag = this;
        body.LinearDamping = _linearDrag;
        body.AngularDamping = _angularDrag;
        body.SleepingAllowed = false;
        ApplyKind();
        body.LinearVelocity = World!.ToMeters(_pendingVelocity);
        body.AngularVelocity = _pendingAngular * (MathF.PI / 180f);
        _lastPosition = SceneObject.Position;
        _lastRotation = SceneObject.Rotation;
    }

    internal void Released()
    {
        if (Body is not null && World is not null)
        {
            _pendingVelocity = World.ToUnits(Body.LinearVelocity);
            _pendingAngular = Body.AngularVelocity * (180f / MathF.PI);
        }
        Body = null;
    }

    private void ApplyKind()
    {
        if (Body is null) return;
        // A fully frozen dynamic body is held as a kinematic one at rest: no force moves it, triggers still see it.
        Body.BodyType = _kind switch
        {
            BodyKind.Static => AetherBodyType.Static,
            BodyKind.Kinematic => AetherBodyType.Kinematic,
            _ when IsFrozen => AetherBodyType.Kinematic,
            _ => AetherBodyType.Dynamic,
        };
        if (IsFrozen && _kind == BodyKind.Dynamic)
        {
            Body.LinearVelocity = default;
            if ((_constraints & BodyConstraints.FreezeRotation) != 0) Body.AngularVelocity = 0;
        }
        Body.FixedRotation = (_constraints & BodyConstraints.FreezeRotation) != 0;
        ApplyMass();
    }

    internal void ApplyMass()
    {
        if (Body is null || Body.BodyType != AetherBodyType.Dynamic) return;
        var fixed_ = Body.FixedRotation;
        Body.ResetMassData();
        if (Body.Mass > 0)
        {
            var inertia = Body.Inertia * (_mass / Body.Mass);
            Body.Mass = _mass;
            if (!fixed_) Body.Inertia = inertia;
        }
        else
        {
            Body.Mass = _mass;
        }
    }

    /// <summary>Before a step: take over a placement set by code, apply gravity and the added forces.</summary>
    internal void BeforeStep(Vector2 gravity)
    {
        var body = Body!;
        var world = World!;
        var pos = SceneObject.Position;
        var rot = SceneObject.Rotation;
        if (_kind != BodyKind.Dynamic || Vector2.DistanceSquared(pos, _lastPosition) > 1e-6f || MathF.Abs(rot - _lastRotation) > 1e-4f)
            body.SetTransform(world.ToMeters(pos), rot * (MathF.PI / 180f));

        if (body.BodyType == AetherBodyType.Dynamic)
        {
            var total = _force + gravity * GravityScale * _mass;
            if (total != Vector2.Zero) body.ApplyForce(world.ToMeters(total));
        }
        _force = Vector2.Zero;
    }

    /// <summary>After a step: the object follows the body, within its constraints.</summary>
    internal void AfterStep()
    {
        var body = Body!;
        var world = World!;
        if (_kind == BodyKind.Dynamic)
        {
            var p = world.ToUnits(body.Position);
            var lockX = (_constraints & BodyConstraints.FreezePositionX) != 0;
            var lockY = (_constraints & BodyConstraints.FreezePositionY) != 0;
            if (lockX || lockY)
            {
                if (lockX) p.X = _lastPosition.X;
                if (lockY) p.Y = _lastPosition.Y;
                var v = body.LinearVelocity;
                if (lockX) v.X = 0;
                if (lockY) v.Y = 0;
                body.LinearVelocity = v;
                body.SetTransform(world.ToMeters(p), body.Rotation);
            }
            SceneObject.Position = p;
            SceneObject.Rotation = body.Rotation * (180f / MathF.PI);
        }
        _lastPosition = SceneObject.Position;
        _lastRotation = SceneObject.Rotation;
    }
}
