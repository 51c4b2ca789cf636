/*
 * Turns a rectangle into a key of eight floats, its four corners in the body's space in metres,
 * from which BuildShapes makes one polygon.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Roulette.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = new(100, 100);

    public Vector2 Size { get => _size; set { _size = value; Dirty = true; } }

    internal override void WriteKey(in ShapeMapping toBody, float scale, List<float> key)
    {
        // Corners lie half a size from the offset: the default 100 × 100 gives ±50 on each axis,
        // listed in order around the rectangle.
        var h = _size / 2;
        AddPoint(toBody, new Vector2(-h.X, -h.Y), key);
        AddPoint(toBody, new Vector2(h.X, -h.Y), key);
        AddPoint(toBody, new Vector2(h.X, h.Y), key);
        AddPoint(toBody, new Vector2(-h.X, h.Y), key);
    }

    private void AddPoint(in ShapeMapping toBody, Vector2 corner, List<float> key)
    {
        // The offset is added before mapping, so it scales and turns with the object.
        var p = toBody.Map(Offset + corner);
        key.Add(p.X);
        key.Add(p.Y);
    }

    internal override IEnumerable<Shape> BuildShapes(List<float> key)
    {
        var v = new nkast.Aether.Physics2D.Common.Vertices(4);
        for (var i = 0; i < 8; i += 2) v.Add(new(key[i], key[i + 1]));
        // For a dynamic body the density of 1 only sets proportions: PhysicsBody.ApplyMass scales
        // mass and inertia to the body's own mass.
        yield return new PolygonShape(v, 1f);
    }
}
