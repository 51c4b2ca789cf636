using System.Numerics;

namespace Roulette.Engine.Ui;

/// <summary>
/// Lays out the active children top to bottom inside this object's rectangle, at the end of each frame
/// (after the hooks, timed calls and tweens, so what is drawn is laid out): spacing between
/// them, padding around, children stretched to the width when <see cref="ControlChildWidth"/> is set.
/// With <see cref="FitHeightToContent"/> the list's own height grows to hold them (for scroll contents).
/// </summary>
public sealed class VerticalList : Core.Component
{
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    public bool FitHeightToContent { get; set; }

    /// <summary>Height the children take, padding included (as of the last layout).</summary>
    public float ContentHeight { get; private set; }

    protected override void OnShown() => Engine.Ui.Layout.Add(this);
    protected override void OnHidden() => Engine.Ui.Layout.Remove(this);

    /// <summary>Places the children now (also done at the end of every frame).</summary>
    public void Layout()
    {
        var rect = SceneObject.Rect;
        if (rect is null) return;
        var children = SceneObject.Children;
        var total = PaddingTop;
        var count = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Rect is null) continue;
            if (count > 0) total += Spacing;
            total += child.Rect.Height;
            count++;
        }
        total += PaddingBottom;
        ContentHeight = total;
        if (FitHeightToContent && MathF.Abs(rect.Height - total) > 0.001f) rect.Height = total;

        var width = rect.Width;
        var y = -PaddingTop; // measured down from the top edge
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.Rect is not { } cr) continue;
            var h = cr.Height;
            // Anchor to the top edge so the child's place does not depend on this list's height.
            if (ControlChildWidth)
            {
                cr.AnchorMin = new Vector2(0, 1);
                cr.AnchorMax = new Vector2(1, 1);
                cr.SizeDelta = new Vector2(-(PaddingLeft + PaddingRight), h);
                cr.AnchoredPosition = new Vector2((PaddingLeft - PaddingRight) / 2, y - (1 - cr.Pivot.Y) * h);
            }
            else
            {
                cr.AnchorMin = new Vector2(0, 1);
                cr.AnchorMax = new Vector2(0, 1);
                cr.AnchoredPosition = new Vector2(PaddingLeft + cr.Pivot.X * cr.Width, y - (1 - cr.Pivot.Y) * h);
            }
            y -= h + Spacing;
        }
        _ = width;
    }
}
