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

public enum ImageFillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain rectangle when it has none) tinted by <see cref="Graphic.Color"/>.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Resources.Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }

    /// <summary>When set, only <see cref="FillAmount"/> of the image is drawn, by <see cref="FillMethod"/>.</summary>
    public bool UseFill { get; set; }
    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.Horizontal;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Sizes the rectangle to the sprite's pixel size (one pixel per canvas unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null || Rect is null) return;
        Rect.Size = new System.Numerics.Vector2(Sprite.PixelWidth, Sprite.PixelHeight);
    }
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line or block of text. Does not take pointer hits unless asked.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => HitTestTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool Bold { get; set; }
    public bool WordWrap { get; set; } = true;
}
