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

/// <summary>A circle; its radius scales with the object's largest scale.</summary>
public sealed class CircleCollider : Collider
{
    private float _radius = 50f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(value), "A radius cannot be negative.");
            // Not marked dirty: the next step sees the new size in the shape key and changes the fixture in place.
            _radius = value;
        }
    }

    internal override void WriteKey(in ShapeMapping toBody, float scale, List<float> key)
    {
        var c = toBody.Map(Offset);
        key.Add(c.X);
        key.Add(c.Y);
        key.Add(Math.Max(_radius * scale / Engine.Physics.UnitsPerMeter, 0.0005f));
    }

    internal override IEnumerable<Shape> BuildShapes(List<float> key)
    {
        yield return new CircleShape(key[2], 1f) { Position = new(key[0], key[1]) };
    }

    // A radius change keeps the fixture, so its contacts (and the solver's memory of them) carry on:
    // a rim that shrinks every step keeps holding what rests on it.
    internal override bool TryUpdateInPlace(List<float> oldKey, List<float> key)
    {
        if (Fixtures.Count != 1 || oldKey.Count != key.Count) return false;
        if (oldKey[0] != key[0] || oldKey[1] != key[1] || oldKey[^1] != key[^1]) return false;
        Fixtures[0].Shape.Radius = key[2];
        return true;
    }
}

/// <summary>A rectangle of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = new(100, 100);

    public Vector2 Size { get => _size; set { _size = value; Dirty = true; } }

    internal override void WriteKey(in ShapeMapping toBody, float scale, List<float> key)
    {
        var h = _size / 2;
        AddPoint(toBody, new Vector2(-h.X, -h.Y), key);
        AddPoint(toBody, new Vector2(h.X, -h.Y), key);
        AddPoint(toBody, new Vector2(h.X, h.Y), key);
        AddPoint(toBody, new Vector2(-h.X, h.Y), key);
    }

    private void AddPoint(in ShapeMapping toBody, Vector2 corner, List<float> key)
    {
        var p = toBody.Map(Offset + corner);
        key.Add(p.X);
        key.Add(p.Y);
    }

    internal override IEnumerable<Shape> BuildShapes(List<float> key)
    {
        var v = new nkast.Aether.Physics2D.Common.Vertices(4);
        for (var i = 0; i < 8; i += 2) v.Add(new(key[i], key[i + 1]));
        yield return new PolygonShape(v, 1f);
    }
}

/// <summary>A line through <see cref="Points"/>; with <see cref="Loop"/> it closes into a ring.</summary>
public sealed class EdgeCollider : Collider
{
    private IReadOnlyList<Vector2> _points = [];
    private bool _loop;

    public IReadOnlyList<Vector2> Points { get => _points; set { _points = value ?? []; Dirty = true; } }
    public bool Loop { get => _loop; set { _loop = value; Dirty = true; } }

    internal override void WriteKey(in ShapeMapping toBody, float scale, List<float> key)
    {
        key.Add(_loop ? 1 : 0);
        for (var i = 0; i < _points.Count; i++)
        {
            var p = toBody.Map(Offset + _points[i]);
            key.Add(p.X);
            key.Add(p.Y);
        }
    }

    internal override IEnumerable<Shape> BuildShapes(List<float> key)
    {
        var count = (key.Count - 1) / 2;
        if (count < 2) yield break;
        var v = new nkast.Aether.Physics2D.Common.Vertices(count);
        for (var i = 1; i < key.Count; i += 2) v.Add(new(key[i], key[i + 1]));
        if (count == 2 && key[0] == 0) yield return new EdgeShape(v[0], v[1]);
        else yield return new ChainShape(v, createLoop: key[0] != 0);
    }
}
