using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Roulette.Engine.Physics;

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
