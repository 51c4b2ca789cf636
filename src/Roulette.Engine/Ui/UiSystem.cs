using System.Numerics;
using Roulette.Engine.Core;

namespace Roulette.Engine.Ui;

/// <summary>
/// The UI side of the engine: the canvases, hit-testing (top-most drawn object wins), and the dispatch of
/// pointer, key and text input that the host feeds in. Input fed between frames is handled at the next
/// frame, before the per-frame hooks.
/// </summary>
public sealed class UiSystem
{
    private const float DragThreshold = 5f;

    private enum Kind { Move, Down, Up, Scroll, KeyDown, KeyUp, Text }
    private readonly record struct Queued(Kind Kind, Vector2 Position, Key Key, string? Text, float Amount = 0);

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<Queued> _queue = [];
    private readonly List<Queued> _running = [];
    private readonly List<SceneObject> _hoverChain = [];
    private readonly List<SceneObject> _newChain = [];
    private readonly PointerEvent _event = new();
    private SceneObject? _pressTarget;
    private SceneObject? _releaseTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragTarget;
    private bool _dragging;
    private Vector2 _pointer;

    internal UiSystem(GameEngine engine) => _engine = engine;

    /// <summary>The input field that has the keyboard focus.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The widget last pressed; it gets the arrow keys while no input field has the focus.</summary>
    public Selectable? Selected => _selected is { IsActiveAndEnabled: true } s ? s : null;

    private Selectable? _selected;

    /// <summary>The selectable under the pointer at the last move (for the renderer's cursor).</summary>
    public SceneObject? Hovered => _hoverChain.Count > 0 ? _hoverChain[0] : null;

    /// <summary>Raised on the main thread when the back key (Escape) is pressed.</summary>
    public event Action? BackPressed;

    private readonly List<VerticalList> _lists = [];
    private readonly List<ScrollView> _scrolls = [];

    internal void AddLayout(VerticalList list) { if (!_lists.Contains(list)) _lists.Add(list); }
    internal void RemoveLayout(VerticalList list) => _lists.Remove(list);
    internal void AddLayout(ScrollView view) { if (!_scrolls.Contains(view)) _scrolls.Add(view); }
    internal void RemoveLayout(ScrollView view) => _scrolls.Remove(view);

    /// <summary>Lays out the lists (children before parents, so nested lists measure laid-out children) and keeps scroll views in range.</summary>
    public void LayoutNow()
    {
        for (var i = _lists.Count - 1; i >= 0; i--) _lists[i].Layout();
        for (var i = 0; i < _scrolls.Count; i++) _scrolls[i].Clamp();
    }

    internal void Register(Canvas canvas) => _canvases.Add(canvas);
    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Active canvases in draw order: by sort order, then in the order they were made.</summary>
    public List<Canvas> GetCanvasesInDrawOrder(List<Canvas>? into = null)
    {
        into ??= [];
        into.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled) into.Add(c);
        // Stable insertion sort: few canvases, and no allocation.
        for (var i = 1; i < into.Count; i++)
        {
            var item = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].SortOrder > item.SortOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = item;
        }
        return into;
    }

    // ---- feeding (host side; positions in canvas pixels) ----

    public void PointerMove(Vector2 canvasPosition) => _queue.Add(new(Kind.Move, canvasPosition, default, null));
    public void PointerDown(Vector2 canvasPosition) => _queue.Add(new(Kind.Down, canvasPosition, default, null));
    public void PointerUp(Vector2 canvasPosition) => _queue.Add(new(Kind.Up, canvasPosition, default, null));
    /// <summary>Wheel scroll; positive <paramref name="amount"/> scrolls up, in canvas units.</summary>
    public void Scroll(Vector2 canvasPosition, float amount) => _queue.Add(new(Kind.Scroll, canvasPosition, default, null, amount));
    public void KeyDown(Key key) => _queue.Add(new(Kind.KeyDown, default, key, null));
    public void KeyUp(Key key) => _queue.Add(new(Kind.KeyUp, default, key, null));
    public void TextInput(string text) => _queue.Add(new(Kind.Text, default, default, text));

    /// <summary>Convenience: a press and release at one point (a tap).</summary>
    public void Tap(Vector2 canvasPosition)
    {
        PointerMove(canvasPosition);
        PointerDown(canvasPosition);
        PointerUp(canvasPosition);
    }

    // ---- hit-testing ----

    /// <summary>The top-most drawn object under <paramref name="canvasPoint"/> that takes hits, or null.</summary>
    public SceneObject? HitTest(Vector2 canvasPoint)
    {
        GetCanvasesInDrawOrder(_sorted);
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
            if (c is Graphic { HitTestTarget: true } g && g.IsActiveAndEnabled)
                return rect.ContainsWorld(world) ? obj : null;
        return null;
    }

    // ---- focus ----

    internal void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.SetFocusedState(false);
        field?.SetFocusedState(true);
    }

    /// <summary>Moves the focus to the next (or previous) usable input field in draw order.</summary>
    public void MoveFocus(bool backwards = false)
    {
        var fields = new List<InputField>();
        foreach (var canvas in GetCanvasesInDrawOrder())
            fields.AddRange(canvas.SceneObject.GetComponentsInChildren<InputField>());
        fields.RemoveAll(f => !f.IsUsable);
        if (fields.Count == 0) return;
        var index = Focused is null ? -1 : fields.IndexOf(Focused);
        var next = index < 0 ? (backwards ? fields.Count - 1 : 0) : (index + (backwards ? -1 : 1) + fields.Count) % fields.Count;
        SetFocus(fields[next]);
    }

    // ---- dispatch ----

    internal void DispatchInput()
    {
        if (Focused is { IsUsable: false }) SetFocus(null);
        if (_queue.Count == 0) return;
        _running.Clear();
        _running.AddRange(_queue);
        _queue.Clear();
        foreach (var q in _running)
        {
            switch (q.Kind)
            {
                case Kind.Move: Move(q.Position); break;
                case Kind.Down: Down(q.Position); break;
                case Kind.Up: Up(q.Position); break;
                case Kind.Scroll: ScrollAt(q.Position, q.Amount); break;
                case Kind.KeyDown: Key(q.Key); break;
                case Kind.KeyUp: _engine.Input.KeyUp(q.Key); break;
                case Kind.Text: Focused?.InsertText(q.Text!); break;
            }
        }
        _running.Clear();
    }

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

    private void Move(Vector2 pos)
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

    private void Down(Vector2 pos)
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
        _selected = selectable?.GetComponent<Selectable>();
        // A press outside the focused field takes its focus away.
        if (Focused is not null && (hit is null || !(hit == Focused.SceneObject || hit.IsChildOf(Focused.SceneObject)))) SetFocus(null);
        _pointer = pos;
    }

    private void Up(Vector2 pos)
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

    private void ScrollAt(Vector2 pos, float amount)
    {
        var hit = HitTest(pos);
        var target = FindHandler<IScrollHandler>(hit);
        if (target is null) return;
        var e = Event(pos, hit);
        e.ScrollDelta = new Vector2(0, amount);
        Send<IScrollHandler>(target, e, static (h, ev) => h.OnScroll(ev));
    }

    private void Key(Key key)
    {
        _engine.Input.KeyDown(key);
        switch (key)
        {
            case Ui.Key.Escape:
                try { BackPressed?.Invoke(); }
                catch (Exception ex) { Logging.Log.Error($"A back-key handler failed: {ex}", "engine"); }
                break;
            case Ui.Key.Tab: MoveFocus(); break;
            case Ui.Key.Return: Focused?.Submit(); break;
            case Ui.Key.Backspace: Focused?.Backspace(); break;
            case Ui.Key.Delete: Focused?.DeleteForward(); break;
            case Ui.Key.Left: if (Focused is not null) Focused.CaretPosition--; else MoveSelection(-1, 0); break;
            case Ui.Key.Right: if (Focused is not null) Focused.CaretPosition++; else MoveSelection(1, 0); break;
            case Ui.Key.Up: if (Focused is null) MoveSelection(0, 1); break;
            case Ui.Key.Down: if (Focused is null) MoveSelection(0, -1); break;
            case Ui.Key.Home: if (Focused is not null) Focused.CaretPosition = 0; break;
            case Ui.Key.End: if (Focused is not null) Focused.CaretPosition = Focused.Text.Length; break;
        }
    }

    private void MoveSelection(int x, int y)
    {
        var target = Selected;
        if (target is null) return;
        // A helper on the widget's object that handles moves itself (a settings slider's own step rule)
        // replaces the widget's built-in step instead of adding to it.
        var helped = false;
        foreach (var c in target.SceneObject.ComponentList)
            if (c is IMoveHandler and not Selectable && c.IsActiveAndEnabled) helped = true;
        foreach (var c in target.SceneObject.Components.ToArray())
        {
            if (c is not IMoveHandler handler || !c.IsActiveAndEnabled || (helped && c is Selectable)) continue;
            try { handler.OnMove(x, y); }
            catch (Exception ex) { Logging.Log.Error($"A move handler of {c} failed: {ex}", "engine"); }
        }
    }

    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var n = from; n is not null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is T && c.IsActiveAndEnabled) return n;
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
