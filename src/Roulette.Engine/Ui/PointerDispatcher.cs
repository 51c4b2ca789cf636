using System.Buffers;
using System.Numerics;
using Roulette.Engine.Core;

namespace Roulette.Engine.Ui;

/// <summary>
/// Hit-testing and the dispatch of pointer input: hover enter and exit, press, release, click, drag and
/// wheel scroll, each sent to the nearest object (the hit one or an ancestor) with a handler for it. The
/// top-most drawn object under the pointer takes the hit, so an overlay takes the taps beneath it.
/// </summary>
internal sealed class PointerDispatcher
{
    private const float DragThreshold = 5f;

    private readonly GameEngine _engine;
    private readonly UiSystem _ui;
    private readonly List<Canvas> _sorted = [];
    private readonly List<SceneObject> _hoverChain = [];
    private readonly List<SceneObject> _newChain = [];
    private readonly PointerEvent _event = new();
    private SceneObject? _pressTarget;
    private SceneObject? _releaseTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private bool _dragging;
    private Vector2 _pointer;

    public PointerDispatcher(GameEngine engine, UiSystem ui)
    {
        _engine = engine;
        _ui = ui;
    }

    /// <summary>The object under the pointer at the last move.</summary>
    public SceneObject? Hovered => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    // ---- hit-testing ----

    /// <summary>The top-most drawn object under <paramref name="canvasPoint"/> that takes hits, or null.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint)
    {
        _ui.GetCanvasesInDrawOrder(_sorted);
        var world = CanvasSpace.CanvasToWorld(canvasPoint);
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var root = _sorted[i].SceneObject;
            var parent = root.Parent;
            var parentRect = parent?.Rect;
            var hit = HitTestTree(root, parent is null ? world : parent.InverseTransformPoint(world), parentRect is not null,
                parentRect?.Size ?? default, parentRect?.Pivot ?? default);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>
    /// The top-most object of the subtree that takes a hit at <paramref name="parentPoint"/>, a point in the
    /// parent's local space. Each level maps the point into its own space once and hands it down with its
    /// rectangle's size and pivot (<paramref name="parentRect"/> false: the parent has no rectangle), so an object
    /// costs one step, not a walk to the root, and its components are looked at in one pass.
    /// </summary>
    private static SceneObject? HitTestTree(SceneObject obj, Vector2 parentPoint, bool parentRect, Vector2 parentSize, Vector2 parentPivot)
    {
        if (!obj.ActiveInHierarchy) return null;
        var rect = obj.Rect;
        Vector2 local, size = default;
        if (rect is null)
        {
            local = obj.ParentToLocal(parentPoint);
        }
        else
        {
            size = parentRect ? rect.SizeIn(parentSize) : rect.SizeDelta;
            var position = (parentRect ? rect.AnchorReferenceIn(parentSize, parentPivot) : Vector2.Zero) + rect.AnchoredPosition;
            local = obj.ParentToLocal(parentPoint, position);
        }
        var inside = rect is not null && rect.ContainsLocal(local, size);
        var children = obj.ChildList;
        // Most objects are leaves away from the pointer: nothing of theirs can take the hit.
        if (!inside && children.Count == 0) return null;
        Graphic? target = null;
        var clips = false;
        foreach (var c in obj.ComponentList)
        {
            switch (c)
            {
                case UiGroup { Enabled: true, BlocksHits: false }: return null;
                case ScrollView { Enabled: true, ClipsContent: true }: clips = true; break;
                case Graphic { HitTestTarget: true } g when target is null && g.IsActiveAndEnabled: target = g; break;
            }
        }
        if (clips && !inside && rect is not null) return null;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTestTree(children[i], local, rect is not null, size, rect?.Pivot ?? default);
            if (hit is not null) return hit;
        }
        return target is not null && inside ? obj : null;
    }

    // ---- dispatch ----

    private PointerEvent Event(Vector2 pos, SceneObject? over)
    {
        _event.Delta = pos - _pointer;
        _event.Position = pos;
        _event.Over = over;
        _event.Used = false;
        _event.IsDragging = _dragging;
        _event.ScrollDelta = Vector2.Zero;
        return _event;
    }

    public void Move(Vector2 pos)
    {
        var hit = HitTest(pos);
        UpdateHover(pos, hit);
        if (_engine.Input.IsPointerDown && _dragTarget is not null)
        {
            if (!_dragging && Vector2.Distance(pos, _event.PressPosition) >= DragThreshold)
            {
                _dragging = true;
                var begin = Event(pos, hit);
                begin.IsDragging = true;
                Send<IBeginDragHandler>(_dragTarget, begin, static (h, e) => h.OnBeginDrag(e));
            }
            if (_dragging) Send<IDragHandler>(_dragTarget, Event(pos, hit), static (h, e) => h.OnDrag(e));
        }
        _pointer = pos;
        _engine.Input.PointerPosition = pos;
    }

    private void UpdateHover(Vector2 pos, SceneObject? hit)
    {
        _newChain.Clear();
        for (var n = hit; n is not null; n = n.Parent) _newChain.Add(n);
        var e = Event(pos, hit);
        foreach (var old in _hoverChain)
            if (!_newChain.Contains(old) && !old.IsDestroyed) SendAll<IPointerExitHandler>(old, e, static (h, ev) => h.OnPointerExit(ev));
        for (var i = _newChain.Count - 1; i >= 0; i--)
            if (!_hoverChain.Contains(_newChain[i])) SendAll<IPointerEnterHandler>(_newChain[i], e, static (h, ev) => h.OnPointerEnter(ev));
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    public void Down(Vector2 pos)
    {
        if (_pointer != pos) Move(pos);
        var hit = HitTest(pos);
        _engine.Input.IsPointerDown = true;
        var e = Event(pos, hit);
        e.PressPosition = pos;
        _pressTarget = FindHandler<IPointerDownHandler>(hit);
        // The release goes to what was pressed, even when the pointer has moved off it.
        _releaseTarget = FindHandler<IPointerUpHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        _dragTarget = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
        _dragging = false;
        if (_pressTarget is not null) Send<IPointerDownHandler>(_pressTarget, e, static (h, ev) => h.OnPointerDown(ev));
        var selectable = FindHandler<Selectable>(hit);
        _ui.Select(selectable?.GetComponent<Selectable>());
        // A press outside the focused field takes its focus away.
        var focused = _ui.Focused;
        if (focused is not null && (hit is null || !(hit == focused.SceneObject || hit.IsChildOf(focused.SceneObject)))) _ui.SetFocus(null);
        _pointer = pos;
    }

    public void Up(Vector2 pos)
    {
        if (_pointer != pos) Move(pos);
        var hit = HitTest(pos);
        _engine.Input.IsPointerDown = false;
        var e = Event(pos, hit);
        if (_releaseTarget is { IsDestroyed: false }) Send<IPointerUpHandler>(_releaseTarget, e, static (h, ev) => h.OnPointerUp(ev));
        if (_dragging && _dragTarget is { IsDestroyed: false })
            Send<IEndDragHandler>(_dragTarget, Event(pos, hit), static (h, ev) => h.OnEndDrag(ev));
        else if (_clickTarget is { IsDestroyed: false } && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
            Send<IPointerClickHandler>(_clickTarget, Event(pos, hit), static (h, ev) => h.OnPointerClick(ev));
        _pressTarget = _releaseTarget = _clickTarget = _dragTarget = null;
        _dragging = false;
        _pointer = pos;
    }

    public void Scroll(Vector2 pos, float amount)
    {
        var hit = HitTest(pos);
        var target = FindHandler<IScrollHandler>(hit);
        if (target is null) return;
        var e = Event(pos, hit);
        e.ScrollDelta = new Vector2(0, amount);
        Send<IScrollHandler>(target, e, static (h, ev) => h.OnScroll(ev));
    }

    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var n = from; n is not null; n = n.Parent)
        {
            foreach (var c in n.ComponentList)
                if (c is T && c.IsActiveAndEnabled) return n;
        }

        return null;
    }

    private static void Send<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class => SendAll(target, e, call);

    private static void SendAll<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        // A copy, because a handler may add or remove components; rented, so that moving the pointer allocates nothing.
        var list = target.ComponentList;
        var count = list.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            list.CopyTo(copy);
            for (var i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c is not T handler || !c.IsActiveAndEnabled) continue;
                try { call(handler, e); }
                catch (Exception ex) { Logging.Log.Error($"A pointer handler of {c} failed: {ex}", "engine"); }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(copy, clearArray: true);
        }
    }
}
