/*
 * Writes a loop flag and then the mapped points into the key, and builds from that key alone
 * either a single edge or a chain.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Roulette.Engine.Physics;

/// <summary>A line through <see cref="Points"/>; with <see cref="Loop"/> it closes into a ring.</summary>
public sealed class EdgeCollider : Collider
{
    private IReadOnlyList<Vector2> _points = [];
    private bool _loop;

    /// <summary>
    /// Null becomes an empty list. The list is kept by reference, so only assigning it, not editing
    /// it in place, sets Dirty.
    /// </summary>
    public IReadOnlyList<Vector2> Points { get => _points; set { _points = value ?? []; Dirty = true; } }
    public bool Loop { get => _loop; set { _loop = value; Dirty = true; } }

    internal override void WriteKey(in ShapeMapping toBody, float scale, List<float> key)
    {
        // The flag is part of the key so that switching Loop changes the key even when the points
        // stay the same.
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
        // One flag plus two floats per point: three points give seven numbers, and (7 - 1) / 2 =
        // 3.
        var count = (key.Count - 1) / 2;
        // Fewer than two points make no line, so the collider gets no shape.
        if (count < 2) yield break;
        var v = new nkast.Aether.Physics2D.Common.Vertices(count);
        for (var i = 1; i < key.Count; i += 2) v.Add(new(key[i], key[i + 1]));
        if (count == 2 && key[0] == 0) yield return new EdgeShape(v[0], v[1]);
        else yield return new ChainShape(v, createLoop: key[0] != 0);
    }
}
