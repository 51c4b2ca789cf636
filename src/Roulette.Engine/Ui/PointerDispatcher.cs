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
            var hit = HitTestTree(_sorted[i].SceneObject, world);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? HitTestTree(SceneObject obj, Vector2 world)
    {
        if (!obj.ActiveInHierarchy) return null;
        var group = obj.GetComponent<UiGroup>();
        if (group is { Enabled: true, BlocksHits: false }) return null;
        var clip = obj.GetComponent<ScrollView>();
        if (clip is { Enabled: true, ClipsContent: true } && obj.Rect is { } clipRect && !clipRect.ContainsWorld(world)) return null;
        var children = obj.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTestTree(children[i], world);
            if (hit is not null) return hit;
        }
        if (obj.Rect is not { } rect) return null;
        foreach (var c in obj.ComponentList)
        {
            if (c is Graphic { HitTestTarget: true } g && g.IsActiveAndEnabled)
                return rect.ContainsWorld(world) ? obj : null;
        }

        return null;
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
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler, e); }
            catch (Exception ex) { Logging.Log.Error($"A pointer handler of {c} failed: {ex}", "engine"); }
        }
    }
}
