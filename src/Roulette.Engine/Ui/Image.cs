using Roulette.Engine.Core;

namespace Roulette.Engine.Ui;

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
