using System.Numerics;

namespace Roulette.Engine.Ui;

/// <summary>
/// A vertical scroll area: <see cref="Content"/> (a child rectangle anchored to the top) moves inside this
/// object's rectangle, which clips it (for drawing and hits). Dragging and the wheel scroll it; the
/// position is kept within the content.
/// </summary>
public sealed class ScrollView : Core.Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectPlacement? Content { get; set; }
    public bool ClipsContent { get; set; } = true;
    public float WheelSensitivity { get; set; } = 40f;

    /// <summary>How far the content is scrolled down from its top, in canvas units.</summary>
    public float ScrollOffset
    {
        get => Content is null ? 0 : Content.AnchoredPosition.Y;
        set
        {
            if (Content is null) return;
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(value, 0, MaxOffset));
        }
    }

    public float MaxOffset
    {
        get
        {
            var view = SceneObject.Rect;
            if (view is null || Content is null) return 0;
            return Math.Max(0, Content.Height - view.Height);
        }
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get => MaxOffset <= 0 ? 1 : 1 - ScrollOffset / MaxOffset;
        set => ScrollOffset = (1 - Math.Clamp(value, 0, 1)) * MaxOffset;
    }

    public void ScrollBy(float delta) => ScrollOffset += delta;

    /// <summary>Keeps the offset within the content after it changed size.</summary>
    internal void Clamp()
    {
        if (Content is not null && (ScrollOffset > MaxOffset || ScrollOffset < 0)) ScrollOffset = ScrollOffset;
    }

    protected override void OnShown() => Engine.Ui.Layout.Add(this);
    protected override void OnHidden() => Engine.Ui.Layout.Remove(this);

    public void OnBeginDrag(PointerEvent e) { }
    // Canvas y points down, content offset grows downwards: dragging up (negative delta) scrolls down.
    public void OnDrag(PointerEvent e) => ScrollBy(-e.Delta.Y);
    public void OnEndDrag(PointerEvent e) { }
    public void OnScroll(PointerEvent e) => ScrollBy(-e.ScrollDelta.Y * WheelSensitivity);
}
