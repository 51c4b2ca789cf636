using System.Numerics;
using Roulette.Engine.Core;

namespace Roulette.Engine.Ui;

/// <summary>
/// Rectangle placement of a UI object inside its parent's rectangle. Anchors (0..1 of the parent's size)
/// give the reference area; <see cref="AnchoredPosition"/> moves the pivot from the anchors' reference
/// point; <see cref="SizeDelta"/> is the size when both anchors coincide, or what is added to the anchor
/// area's size when they are apart. Once added, the object's local position follows these values.
/// </summary>
public sealed class RectPlacement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    internal override void OnAttached()
    {
        // Keep the object where it was: its current local position becomes the anchored position.
        var local = SceneObject.LocalPosition;
        SceneObject.Rect = this;
        SetLocalPosition(local);
    }

    internal override void OnRetired()
    {
        if (SceneObject.Rect != this) return;
        var local = SceneObject.LocalPosition;
        SceneObject.Rect = null;
        SceneObject.LocalPosition = local;
    }

    private RectPlacement? ParentRect => SceneObject.Parent?.Rect;

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
    }

    /// <summary>Fills the parent's rectangle (anchors 0..1, no extra size, centred).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The resolved size in the object's own (unscaled) units.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? SizeDelta : SizeIn(parent.Size);
        }
        set
        {
            var parent = ParentRect;
            SizeDelta = parent is null ? value : value - (AnchorMax - AnchorMin) * parent.Size;
        }
    }

    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>This object's rectangle in its own local space (origin at the pivot).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var size = Size;
            var min = -Pivot * size;
            return (min, min + size);
        }
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        return parent is null ? Vector2.Zero : AnchorReferenceIn(parent.Size, parent.Pivot);
    }

    /// <summary>The size inside a parent rectangle of <paramref name="parentSize"/>.</summary>
    internal Vector2 SizeIn(Vector2 parentSize) => SizeDelta + (AnchorMax - AnchorMin) * parentSize;

    /// <summary>The anchors' reference point inside a parent rectangle of the given size and pivot.</summary>
    internal Vector2 AnchorReferenceIn(Vector2 parentSize, Vector2 parentPivot)
    {
        var pmin = -parentPivot * parentSize;
        var amin = pmin + AnchorMin * parentSize;
        var amax = pmin + AnchorMax * parentSize;
        return amin + (amax - amin) * Pivot;
    }

    /// <summary>True when a local point lies inside a rectangle of <paramref name="size"/> about this pivot.</summary>
    internal bool ContainsLocal(Vector2 local, Vector2 size)
    {
        var min = -Pivot * size;
        var max = min + size;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    internal Vector2 ComputeLocalPosition() => AnchorReference() + AnchoredPosition;
    internal void SetLocalPosition(Vector2 local) => AnchoredPosition = local - AnchorReference();

    /// <summary>True when the world point lies inside this rectangle (rotation and scale included).</summary>
    public bool ContainsWorld(Vector2 world) => ContainsLocal(SceneObject.InverseTransformPoint(world));

    /// <summary>True when a point of this object's local space lies inside this rectangle.</summary>
    internal bool ContainsLocal(Vector2 local) => ContainsLocal(local, Size);

    public bool ContainsCanvasPoint(Vector2 canvasPoint) => ContainsWorld(CanvasSpace.CanvasToWorld(canvasPoint));

    /// <summary>The rectangle on the 1920 x 1080 canvas, ready to draw.</summary>
    public ResolvedRect Resolve()
    {
        var obj = SceneObject;
        var scale = obj.LossyScale;
        var size = Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var pivotWorld = obj.Position;
        var pivotCanvas = CanvasSpace.WorldToCanvas(pivotWorld);
        var fraction = new Vector2(Pivot.X, 1 - Pivot.Y);
        var topLeft = pivotCanvas - fraction * size;
        return new ResolvedRect(new CanvasRect(topLeft.X, topLeft.Y, size.X, size.Y), pivotCanvas, fraction, -obj.Rotation, scale);
    }
}
