using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Roulette.Engine.Physics;

/// <summary>
/// Base of 2D colliders. The collider's shapes belong to the nearest <see cref="PhysicsBody"/> on its object
/// or an ancestor; without one it is a fixed collider that follows its object (moved by code or by a
/// turning parent). A trigger reports entries (<c>OnTriggerEnter</c>) and does not push bodies.
/// Shapes are rebuilt when their size or place changes, so a radius can change at run time.
/// </summary>
public abstract class Collider : Core.Component
{
    private bool _isTrigger;
    private Vector2 _offset;

    public bool IsTrigger { get => _isTrigger; set { _isTrigger = value; Dirty = true; } }

    /// <summary>Surface friction, 0 (ice) upwards; the physics library's usual 0.2 by default.</summary>
    public float Friction { get => _friction; set { _friction = Math.Max(0, value); Dirty = true; } }

    /// <summary>Bounciness, 0 (none) to 1 (keeps all its speed).</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0, 1); Dirty = true; } }

    private float _friction = 0.2f;
    private float _bounciness;
    public Vector2 Offset { get => _offset; set { _offset = value; Dirty = true; } }

    /// <summary>The body whose shapes these are, if any.</summary>
    public PhysicsBody? AttachedBody { get; internal set; }

    internal bool Dirty = true;
    internal readonly List<float> Key = [];
    internal readonly List<float> Scratch = [];
    internal readonly List<nkast.Aether.Physics2D.Dynamics.Fixture> Fixtures = [];
    internal nkast.Aether.Physics2D.Dynamics.Body? OwnBody;
    internal nkast.Aether.Physics2D.Dynamics.Body? FixtureBody;

    protected override void OnShown() => Engine.Physics.Register(this);
    protected override void OnHidden() => Engine.Physics.Unregister(this);
    protected override void OnDestroy() => Engine.Physics.Unregister(this);

    /// <summary>Writes the numbers that decide the shapes (points already mapped to the body's space).</summary>
    internal abstract void WriteKey(in ShapeMapping toBody, float scale, List<float> key);

    /// <summary>Builds the shapes from the key written by <see cref="WriteKey"/>.</summary>
    internal abstract IEnumerable<Shape> BuildShapes(List<float> key);

    /// <summary>Changes the existing shapes to match <paramref name="key"/> when that needs no rebuild; false otherwise.</summary>
    internal virtual bool TryUpdateInPlace(List<float> oldKey, List<float> key) => false;
}

/// <summary>Maps a point of a collider's object into its body's space, in metres.</summary>
internal readonly struct ShapeMapping(Core.SceneObject obj, Core.SceneObject? bodyObject, Vector2 scale, float unitsPerMeter)
{
    private readonly Vector2 _origin = bodyObject?.Position ?? default;
    private readonly float _turn = bodyObject?.Rotation ?? 0;

    public Vector2 Map(Vector2 local) => bodyObject is null
        ? local * scale / unitsPerMeter
        : Core.SceneObject.Rotate(obj.TransformPoint(local) - _origin, -_turn) / unitsPerMeter;
}
