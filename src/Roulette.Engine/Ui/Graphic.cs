using Roulette.Engine.Core;

namespace Roulette.Engine.Ui;

/// <summary>Something drawn on a canvas: a colour with alpha and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>False lets pointer events through to what lies beneath.</summary>
    public bool HitTestTarget { get; set; } = true;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public RectPlacement? Rect => SceneObject.Rect;

    internal override void OnAttached()
    {
        if (SceneObject.Rect is null) SceneObject.AddComponent<RectPlacement>();
    }

    /// <summary>The colour to draw with: <see cref="Color"/> tinted by the owning widget's state and faded by enclosing groups.</summary>
    public Rgba DrawColor
    {
        get
        {
            var c = Color;
            var sel = SceneObject.GetComponent<Selectable>();
            if (sel is not null && sel.TargetGraphic == this) c *= sel.CurrentTint;
            var alpha = UiGroup.EffectiveAlpha(SceneObject);
            return alpha >= 1f ? c : c.WithAlpha(c.A * alpha);
        }
    }
}
