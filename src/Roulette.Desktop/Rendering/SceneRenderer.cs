using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Rendering;

/// <summary>
/// Draws the engine's active canvases onto an <see cref="IDrawTarget"/>: canvases by sort order, then each
/// object after its parent and before its later siblings. Images draw their sprite (or a plain rectangle in
/// their colour when the sprite has no picture), labels their text, input fields their text or placeholder
/// and a blinking caret, sliders a track, fill and handle, scroll views clip their content.
/// </summary>
public sealed class SceneRenderer
{
    private static readonly CanvasRect _fullSource = new(0, 0, 1, 1);
    private static readonly Rgba _placeholderTint = new(1, 1, 1, 0.45f);
    private static readonly Rgba _selectionTint = new(0.35f, 0.55f, 0.95f, 0.45f);
    // Fields without a label of their own draw dark ink, for the light field picture.
    private static readonly Rgba _fieldInk = new(0.12f, 0.1f, 0.08f);
    private readonly List<Canvas> _canvases = [];
    private readonly ISpriteTextures _textures;
    private readonly Dictionary<(string, float, float, bool, bool), List<string>> _wrapCache = [];
    // Made once per draw target, with a reused buffer of line positions: labels are drawn every frame.
    private IDrawTarget? _measureTarget;
    private Func<string, float, Vector2>? _measureRegular, _measureBold;
    private Vector2[] _placed = new Vector2[8];

    public SceneRenderer(ISpriteTextures textures) => _textures = textures;

    /// <summary>Objects drawn in the last <see cref="Draw"/> (for the benchmark and tests).</summary>
    public int ObjectsDrawn { get; private set; }

    /// <summary>Seconds on the caret's blink clock (the caret shows in the first half of every second).</summary>
    public double CaretClock { get; set; }

    public void Draw(GameEngine engine, IDrawTarget target)
    {
        ObjectsDrawn = 0;
        if (_wrapCache.Count > 2048) _wrapCache.Clear();
        foreach (var canvas in engine.Ui.GetCanvasesInDrawOrder(_canvases))
            if (canvas.SceneObject.ActiveInHierarchy) DrawTree(canvas.SceneObject, target);
    }

    private void DrawTree(SceneObject obj, IDrawTarget target)
    {
        DrawObject(obj, target);
        var scroll = obj.GetComponent<ScrollView>();
        var clip = scroll is { Enabled: true, ClipsContent: true } ? obj.GetComponent<RectPlacement>() : null;
        if (clip is not null) target.PushClip(clip.Resolve().Bounds);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveInHierarchy) DrawTree(children[i], target);
        if (clip is not null) target.PopClip();
    }

    private void DrawObject(SceneObject obj, IDrawTarget target)
    {
        var rect = obj.GetComponent<RectPlacement>();
        if (rect is null) return;
        var drew = false;
        var image = obj.GetComponent<Image>();
        var slider = obj.GetComponent<Slider>();
        if (image is { Enabled: true })
        {
            DrawImage(image, rect.Resolve(), target);
            drew = true;
        }
        if (slider is { Enabled: true })
        {
            DrawSlider(slider, rect.Resolve(), image is null, target);
            drew = true;
        }
        var label = obj.GetComponent<TextLabel>();
        if (label is { Enabled: true } && label.Text.Length > 0)
        {
            var placed = rect.Resolve();
            // A text grows and shrinks with its parents' scale like a picture does, so a notice scaled to
            // nothing leaves no words behind.
            var size = label.FontSize * MathF.Min(MathF.Abs(placed.Scale.X), MathF.Abs(placed.Scale.Y));
            if (size > 0.5f)
            {
                DrawLabel(label.Text, size, label.Bold, label.Alignment, label.WordWrap, label.DrawColor, placed.Bounds, target,
                    placed.Rotation, placed.Pivot);
            }
            drew = true;
        }
        var field = obj.GetComponent<InputField>();
        if (field is { Enabled: true })
        {
            DrawField(field, rect.Resolve(), target);
            drew = true;
        }
        if (drew) ObjectsDrawn++;
    }

    private void DrawImage(Image image, ResolvedRect r, IDrawTarget target)
    {
        var color = image.DrawColor;
        if (color.A <= 0.001f) return;
        var bounds = r.Bounds;
        var sel = image.SceneObject.GetComponent<Selectable>();
        // Buttons grow a little under the pointer and sink while pressed, besides the tint of their state.
        if (sel is Button { IsUsable: true } button && sel.TargetGraphic == image)
            bounds = button.IsPressed ? Shrink(bounds, 0.96f) : button.IsHovered ? Shrink(bounds, 1.03f) : bounds;
        var source = _fullSource;
        if (image.UseFill && image.FillMethod == ImageFillMethod.Radial360)
        {
            var fan = RadialFill.Fan(bounds, image.FillAmount);
            if (fan.Count > 0)
                target.DrawTriangles(image.Sprite is null ? null : _textures.TextureFor(image.Sprite), fan, color, _fullSource);
            return;
        }
        if (image.UseFill)
        {
            var f = image.FillAmount;
            if (f <= 0) return;
            if (image.FillMethod == ImageFillMethod.Horizontal)
            {
                bounds = bounds with { Width = bounds.Width * f };
                source = source with { Width = f };
            }
            else
            {
                bounds = bounds with { Y = bounds.Y + bounds.Height * (1 - f), Height = bounds.Height * f };
                source = source with { Y = 1 - f, Height = f };
            }
        }
        var texture = image.Sprite is null ? null : _textures.TextureFor(image.Sprite);
        if (texture is null)
        {
            target.DrawRect(bounds, r.PivotFraction, r.Rotation, color);
            return;
        }
        if (image.PreserveAspect && image.Sprite!.PixelHeight > 0 && bounds.Height > 0)
            bounds = FitAspect(bounds, image.Sprite.PixelWidth / (float)image.Sprite.PixelHeight);
        target.DrawTexture(texture, bounds, r.PivotFraction, r.Rotation, color, source, _textures.BorderFor(image.Sprite!));
    }

    private void DrawSlider(Slider slider, ResolvedRect r, bool drawTrack, IDrawTarget target)
    {
        var b = r.Bounds;
        var tint = slider.IsUsable ? Rgba.White : slider.DisabledTint;
        var trackHeight = MathF.Min(b.Height, MathF.Max(12, b.Height * 0.4f));
        var track = new CanvasRect(b.X, b.Y + (b.Height - trackHeight) / 2, b.Width, trackHeight);
        if (drawTrack) DrawPiece("ui/slider_track", track, tint, new Rgba(0.1f, 0.1f, 0.1f), target);
        var v = Math.Clamp(slider.NormalizedValue, 0, 1);
        if (v > 0) DrawPiece("ui/slider_fill", track with { Width = track.Width * v }, tint, new Rgba(0.84f, 0.67f, 0.24f), target);
        var knob = MathF.Max(b.Height, 24);
        var cx = b.X + b.Width * v;
        var handle = new CanvasRect(cx - knob / 2, b.Y + (b.Height - knob) / 2, knob, knob);
        if (slider.IsHovered || slider.IsPressed) handle = Shrink(handle, 1.1f);
        DrawPiece("ui/slider_handle", handle, tint, new Rgba(0.97f, 0.87f, 0.52f), target);
    }

    private void DrawPiece(string path, CanvasRect rect, Rgba tint, Rgba fallback, IDrawTarget target)
    {
        var sprite = _textures.Find(path);
        var texture = sprite is null ? null : _textures.TextureFor(sprite);
        if (texture is null) target.DrawRect(rect, Vector2.Zero, 0, fallback * tint);
        else target.DrawTexture(texture, rect, Vector2.Zero, 0, tint, _fullSource, _textures.BorderFor(sprite!));
    }

    private void DrawField(InputField field, ResolvedRect r, IDrawTarget target)
    {
        var label = field.TextComponent;
        var box = label?.Rect?.Resolve().Bounds ?? Inset(r.Bounds, 16);
        var size = label?.FontSize ?? MathF.Min(40, r.Bounds.Height * 0.5f);
        var alignment = label?.Alignment ?? TextAlignment.MiddleLeft;
        var bold = label?.Bold ?? false;
        var measure = MeasureFor(target, bold);
        var shown = field.DisplayText;
        if (shown.Length == 0 && field.Placeholder.Length > 0)
            DrawLabel(field.Placeholder, size, bold, alignment, false, (label?.DrawColor ?? _fieldInk) * _placeholderTint, box, target);
        else if (label is null || !label.IsActiveAndEnabled)
            DrawLabel(shown, size, bold, alignment, false, _fieldInk, box, target);
        if (!field.IsFocused) return;
        // The caret and the selection sit among the characters of the same (masked) text that is shown.
        var lines = new List<string> { shown };
        var origin = TextLayout.Place(lines, box, size, alignment, measure)[0];
        if (field.SelectionLength > 0 && shown.Length > 0)
        {
            var start = Math.Min(field.SelectionStart, shown.Length);
            var end = Math.Min(start + field.SelectionLength, shown.Length);
            var x0 = origin.X + measure(shown[..start], size).X;
            var x1 = origin.X + measure(shown[..end], size).X;
            // Under the label, which is drawn after its field: the selected characters stay readable.
            target.DrawRect(new CanvasRect(x0, origin.Y - size * 0.05f, x1 - x0, size * 1.1f), Vector2.Zero, 0, _selectionTint);
        }
        if (CaretClock % 1.0 >= 0.5) return;
        var before = shown[..Math.Min(field.CaretPosition, shown.Length)];
        var x = origin.X + measure(before, size).X + 1;
        target.DrawRect(new CanvasRect(x, origin.Y - size * 0.05f, MathF.Max(2, size * 0.07f), size * 1.1f), Vector2.Zero, 0,
            label?.DrawColor ?? _fieldInk);
    }

    private void DrawLabel(string text, float size, bool bold, TextAlignment alignment, bool wrap, Rgba color, CanvasRect box, IDrawTarget target,
        float rotation = 0, Vector2 pivot = default)
    {
        if (color.A <= 0.001f) return;
        var measure = MeasureFor(target, bold);
        var key = (text, size, box.Width, wrap, bold);
        if (!_wrapCache.TryGetValue(key, out var lines))
        {
            lines = TextLayout.Wrap(text, size, box.Width, wrap, measure);
            _wrapCache[key] = lines;
        }
        if (_placed.Length < lines.Count) _placed = new Vector2[Math.Max(lines.Count, _placed.Length * 2)];
        var at = _placed;
        TextLayout.PlaceInto(lines, box, size, alignment, measure, at);
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Length > 0) target.DrawText(lines[i], at[i], size, bold, color, rotation, pivot);
    }

    private Func<string, float, Vector2> MeasureFor(IDrawTarget target, bool bold)
    {
        if (!ReferenceEquals(target, _measureTarget)) MakeMeasures(target);
        return bold ? _measureBold! : _measureRegular!;
    }

    // Apart from MeasureFor: the closure over the target is made where the lambdas are, so only when the target changes.
    private void MakeMeasures(IDrawTarget target)
    {
        _measureTarget = target;
        _measureRegular = (t, sz) => target.MeasureText(t, sz, false);
        _measureBold = (t, sz) => target.MeasureText(t, sz, true);
    }

    private static CanvasRect Shrink(CanvasRect r, float k) =>
        new(r.X + r.Width * (1 - k) / 2, r.Y + r.Height * (1 - k) / 2, r.Width * k, r.Height * k);

    private static CanvasRect Inset(CanvasRect r, float d) => new(r.X + d, r.Y, MathF.Max(0, r.Width - 2 * d), r.Height);

    private static CanvasRect FitAspect(CanvasRect r, float aspect)
    {
        var w = r.Width;
        var h = w / aspect;
        if (h > r.Height) { h = r.Height; w = h * aspect; }
        return new CanvasRect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }
}
