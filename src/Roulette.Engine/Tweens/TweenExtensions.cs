/*
 * Starts tweens through the Tweens of the target's own engine, packing each end value into the
 * Vector4 layout that TweenAccessor uses for that property. No start value is taken here: the
 * tween reads it when it begins, after any delay, unless From set it. The graphic and group
 * overloads also pass the component, because the colour and alpha accessors cast it and the tween
 * ends once it is destroyed.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tweens;

/// <summary>Fluent starters: <c>obj.MoveTo(target, 0.5f).SetEase(Ease.OutBack).OnComplete(...)</c>.</summary>
public static class TweenExtensions
{
    /// <summary>Moves the object's pivot to a world (canvas-space) position.</summary>
    public static Tween MoveTo(this SceneObject obj, Vector2 world, float duration) =>
        obj.Engine.Tweens.Start(obj, TweenProperty.WorldPosition, new(world, 0, 0), duration);

    /// <summary>Moves a UI object's anchored position.</summary>
    public static Tween MoveAnchoredTo(this SceneObject obj, Vector2 anchored, float duration) =>
        obj.Engine.Tweens.Start(obj, TweenProperty.AnchoredPosition, new(anchored, 0, 0), duration);

    public static Tween MoveLocalTo(this SceneObject obj, Vector2 local, float duration) =>
        obj.Engine.Tweens.Start(obj, TweenProperty.LocalPosition, new(local, 0, 0), duration);

    public static Tween ScaleTo(this SceneObject obj, Vector2 scale, float duration) =>
        obj.Engine.Tweens.Start(obj, TweenProperty.Scale, new(scale, 0, 0), duration);

    /// <summary>
    /// Uses one factor for both axes, so 1.5 ends at (1.5, 1.5) whatever the proportions were at
    /// the start.
    /// </summary>
    public static Tween ScaleTo(this SceneObject obj, float scale, float duration) => obj.ScaleTo(new Vector2(scale), duration);

    /// <summary>Turns the object to <paramref name="degrees"/> (local, counter-clockwise).</summary>
    public static Tween RotateTo(this SceneObject obj, float degrees, float duration) =>
        obj.Engine.Tweens.Start(obj, TweenProperty.Rotation, new(degrees, 0, 0, 0), duration);

    /// <summary>Turns the object by <paramref name="degrees"/> from where it is when the tween begins.</summary>
    public static Tween RotateBy(this SceneObject obj, float degrees, float duration) =>
        obj.RotateTo(degrees, duration).SetRelative();

    public static Tween ColorTo(this Graphic graphic, Rgba color, float duration) =>
        graphic.Engine.Tweens.Start(graphic.SceneObject, TweenProperty.Color, TweenAccessor.Pack(color), duration, graphic);

    /// <summary>
    /// Reads the start from Color.A but writes through Alpha, so it carries no red, green or blue
    /// values, unlike ColorTo.
    /// </summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        graphic.Engine.Tweens.Start(graphic.SceneObject, TweenProperty.Alpha, new(alpha, 0, 0, 0), duration, graphic);

    public static Tween FadeTo(this UiGroup group, float alpha, float duration) =>
        group.Engine.Tweens.Start(group.SceneObject, TweenProperty.GroupAlpha, new(alpha, 0, 0, 0), duration, group);

    /// <summary>
    /// For a single tween, complete means jumping to the end value and running its callback;
    /// otherwise it stops where it is, without the callback.
    /// </summary>
    public static int KillTweens(this SceneObject obj, bool complete = false) => obj.Engine.Tweens.KillAll(obj, complete);
}
