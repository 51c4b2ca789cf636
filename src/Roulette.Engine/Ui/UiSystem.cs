using System.Numerics;
using Roulette.Engine.Core;

namespace Roulette.Engine.Ui;

/// <summary>
/// The UI side of the engine: the canvases, the input that the host feeds in (pointer input goes to the
/// <see cref="PointerDispatcher"/>, keys and text to the selected widget and the focused field), and the
/// layout pass. Input fed between frames is handled at the next frame, before the per-frame hooks.
/// </summary>
public sealed class UiSystem
{
    private enum Kind { Move, Down, Up, Scroll, KeyDown, KeyUp, Text }
    private readonly record struct Queued(Kind Kind, Vector2 Position, Key Key, string? Text, float Amount = 0);

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Queued> _queue = [];
    private readonly List<Queued> _running = [];
    private readonly PointerDispatcher _pointer;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        _pointer = new PointerDispatcher(engine, this);
    }

    /// <summary>The vertical lists and scroll views laid out each frame.</summary>
    internal UiLayout Layout { get; } = new();

    /// <summary>The input field that has the keyboard focus.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The widget last pressed; it gets the arrow keys while no input field has the focus.</summary>
    public Selectable? Selected => _selected is { IsActiveAndEnabled: true } s ? s : null;

    private Selectable? _selected;

    /// <summary>The selectable under the pointer at the last move (for the renderer's cursor).</summary>
    public SceneObject? Hovered => _pointer.Hovered;

    /// <summary>Raised on the main thread when the back key (Escape) is pressed.</summary>
    public event Action? BackPressed;

    /// <summary>
    /// A key that nothing took: no input field has the focus and no shown panel acted on it (Escape closed
    /// nothing, Return submitted nothing). While anyone listens, Tab goes here instead of focusing a field,
    /// so a screen driven from the keyboard keeps its keys.
    /// </summary>
    public event Action<Key>? KeyUnclaimed;

    /// <summary>Typed text while no input field has the focus.</summary>
    public event Action<string>? TextUnclaimed;

    /// <summary>Lays out the lists (children before parents, so nested lists measure laid-out children) and keeps scroll views in range.</summary>
    public void LayoutNow() => Layout.Run();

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
    public SceneObject? HitTest(Vector2 canvasPoint) => _pointer.HitTest(canvasPoint);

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
                case Kind.Move: _pointer.Move(q.Position); break;
                case Kind.Down: _pointer.Down(q.Position); break;
                case Kind.Up: _pointer.Up(q.Position); break;
                case Kind.Scroll: _pointer.Scroll(q.Position, q.Amount); break;
                case Kind.KeyDown: Key(q.Key); break;
                case Kind.KeyUp: _engine.Input.KeyUp(q.Key); break;
                case Kind.Text:
                    if (Focused is not null) Focused.InsertText(q.Text!);
                    else Unclaimed(TextUnclaimed, q.Text!);
                    break;
            }
        }
        _running.Clear();
    }

    /// <summary>The widget pressed last, which the arrow keys go to (null: none).</summary>
    internal void Select(Selectable? selectable) => _selected = selectable;

    private void Key(Key key)
    {
        _engine.Input.KeyDown(key);
        switch (key)
        {
            case Ui.Key.Escape:
                if (PanelKeys.Close(this)) break;
                try { BackPressed?.Invoke(); }
                catch (Exception ex) { Logging.Log.Error($"A back-key handler failed: {ex}", "engine"); }
                if (Focused is null) Unclaimed(KeyUnclaimed, key);
                break;
            case Ui.Key.Tab:
                if (Focused is null && KeyUnclaimed is not null) Unclaimed(KeyUnclaimed, key);
                else MoveFocus();
                break;
            case Ui.Key.Return:
                var focused = Focused;
                focused?.Submit();
                if (!PanelKeys.Submit(this) && focused is null) Unclaimed(KeyUnclaimed, key);
                break;
            case Ui.Key.Backspace:
                if (Focused is not null) Focused.Backspace();
                else Unclaimed(KeyUnclaimed, key);
                break;
            case Ui.Key.Space:
                if (Focused is null) Unclaimed(KeyUnclaimed, key);
                break;
            case Ui.Key.Delete: Focused?.DeleteForward(); break;
            case Ui.Key.Left: if (Focused is not null) Focused.CaretPosition--; else MoveSelection(-1, 0); break;
            case Ui.Key.Right: if (Focused is not null) Focused.CaretPosition++; else MoveSelection(1, 0); break;
            case Ui.Key.Up: if (Focused is null) MoveSelection(0, 1); break;
            case Ui.Key.Down: if (Focused is null) MoveSelection(0, -1); break;
            case Ui.Key.Home: if (Focused is not null) Focused.CaretPosition = 0; break;
            case Ui.Key.End: if (Focused is not null) Focused.CaretPosition = Focused.Text.Length; break;
            case Ui.Key.SelectAll: Focused?.SelectAll(); break;
            case >= Ui.Key.F1 and <= Ui.Key.F10: if (Focused is null) Unclaimed(KeyUnclaimed, key); break;
        }
    }

    private static void Unclaimed<T>(Action<T>? handlers, T value)
    {
        try { handlers?.Invoke(value); }
        catch (Exception ex) { Logging.Log.Error($"A keyboard handler failed: {ex}", "engine"); }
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
}
