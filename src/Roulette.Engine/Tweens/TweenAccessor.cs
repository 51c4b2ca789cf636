using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tweens;

/// <summary>
/// How a tween reads and writes the property it changes, packed into a <see cref="Vector4"/> (positions
/// and scales in X and Y, colours as R, G, B, A, single numbers in X). One instance per
/// <see cref="TweenProperty"/>, so each property's reading and writing sit side by side.
/// </summary>
internal sealed class TweenAccessor
{
    private static readonly TweenAccessor _anchoredPosition = Vector(
        o => o.Rect?.AnchoredPosition ?? o.LocalPosition,
        (o, v) => { if (o.Rect is { } rect) rect.AnchoredPosition = v; else o.LocalPosition = v; });
    private static readonly TweenAccessor _worldPosition = Vector(o => o.Position, (o, v) => o.Position = v);
    private static readonly TweenAccessor _localPosition = Vector(o => o.LocalPosition, (o, v) => o.LocalPosition = v);
    private static readonly TweenAccessor _scale = Vector(o => o.LocalScale, (o, v) => o.LocalScale = v);
    private static readonly TweenAccessor _rotation = new(
        (o, _) => Pack(o.LocalRotation),
        (o, _, v) => o.LocalRotation = v.X);
    private static readonly TweenAccessor _color = new(
        (_, c) => Pack(((Graphic)c!).Color),
        (_, c, v) => ((Graphic)c!).Color = new Rgba(v.X, v.Y, v.Z, v.W));
    private static readonly TweenAccessor _alpha = new(
        (_, c) => Pack(((Graphic)c!).Color.A),
        (_, c, v) => ((Graphic)c!).Alpha = v.X);
    private static readonly TweenAccessor _groupAlpha = new(
        (_, c) => Pack(((UiGroup)c!).Alpha),
        (_, c, v) => ((UiGroup)c!).Alpha = v.X);

    private readonly Func<SceneObject, Component?, Vector4> _read;
    private readonly Action<SceneObject, Component?, Vector4> _apply;

    private TweenAccessor(Func<SceneObject, Component?, Vector4> read, Action<SceneObject, Component?, Vector4> apply)
    {
        _read = read;
        _apply = apply;
    }

    /// <summary>The accessor of <paramref name="property"/>.</summary>
    public static TweenAccessor For(TweenProperty property) => property switch
    {
        TweenProperty.AnchoredPosition => _anchoredPosition,
        TweenProperty.WorldPosition => _worldPosition,
        TweenProperty.LocalPosition => _localPosition,
        TweenProperty.Scale => _scale,
        TweenProperty.Rotation => _rotation,
        TweenProperty.Color => _color,
        TweenProperty.Alpha => _alpha,
        TweenProperty.GroupAlpha => _groupAlpha,
        _ => throw new ArgumentOutOfRangeException(nameof(property), property, "not a tween property"),
    };

    /// <summary>The property's current value on <paramref name="target"/> (or its <paramref name="component"/>).</summary>
    public Vector4 Read(SceneObject target, Component? component) => _read(target, component);

    /// <summary>Sets the property to <paramref name="value"/>.</summary>
    public void Apply(SceneObject target, Component? component, Vector4 value) => _apply(target, component, value);

    public static Vector4 Pack(Vector2 v) => new(v.X, v.Y, 0, 0);
    public static Vector4 Pack(float v) => new(v, 0, 0, 0);
    public static Vector4 Pack(Rgba c) => new(c.R, c.G, c.B, c.A);

    private static TweenAccessor Vector(Func<SceneObject, Vector2> get, Action<SceneObject, Vector2> set) =>
        new((o, _) => Pack(get(o)), (o, _, v) => set(o, new Vector2(v.X, v.Y)));
}
