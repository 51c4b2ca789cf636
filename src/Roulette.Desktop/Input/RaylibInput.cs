using System.Numerics;
using Raylib_cs;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keyboard into the engine's pointer, key and text events, once per frame, with
/// window pixels mapped to canvas pixels through the letterbox. Every press and release reaches the engine, in
/// order, however short (see <see cref="WindowEvents"/>); where the window's event callbacks are not available the
/// button and key states are polled instead.
/// </summary>
public sealed class RaylibInput
{
    private readonly List<WindowEvent> _polled = [];
    private Vector2 _lastCanvas = new(float.NaN, float.NaN);
    private Vector2 _lastWindow = new(float.NaN, float.NaN);
    private Vector2? _pendingMove;

    /// <summary>True when the last poll saw any input at all.</summary>
    public bool HadInput { get; private set; }

    /// <summary>F11 or Alt+Enter was pressed during the last poll.</summary>
    public bool FullScreenToggled { get; private set; }

    public void Poll(GameEngine engine, Letterbox box)
    {
        HadInput = false;
        FullScreenToggled = false;
        if (WindowEvents.IsInstalled)
        {
            while (WindowEvents.TryDequeue(out var e)) Handle(engine.Ui, box, e);
        }
        else
        {
            PollStates();
            foreach (var e in _polled) Handle(engine.Ui, box, e);
        }
        FlushMove(engine.Ui);
    }

    /// <summary>
    /// One window event as engine input. A run of pointer moves becomes one move to where the run ends (a mouse
    /// reports hundreds a second, and each costs a hit-test); it is sent before the next other event, or by
    /// <see cref="FlushMove"/>, so presses and releases still happen where the pointer was then.
    /// </summary>
    public void Handle(UiSystem ui, Letterbox box, in WindowEvent e)
    {
        HadInput = true;
        var canvas = box.ToCanvas(new Vector2(e.X, e.Y));
        if (e.Kind == WindowEventKind.Move)
        {
            _pendingMove = canvas;
            return;
        }
        FlushMove(ui);
        switch (e.Kind)
        {
            case WindowEventKind.Button when e.Code == (int)MouseButton.Left:
                MoveTo(ui, canvas);
                if (e.Action == WindowEvent.Press) ui.PointerDown(canvas);
                else if (e.Action == WindowEvent.Release) ui.PointerUp(canvas);
                break;
            case WindowEventKind.Scroll:
                if (e.Amount != 0) ui.Scroll(canvas, e.Amount);
                break;
            case WindowEventKind.Key:
                Key(ui, e);
                break;
            case WindowEventKind.Char:
                if (KeyMap.ToText(e.Code) is { } text) ui.TextInput(text);
                break;
        }
    }

    /// <summary>Sends the pointer move still held back, if any.</summary>
    public void FlushMove(UiSystem ui)
    {
        if (_pendingMove is not { } canvas) return;
        _pendingMove = null;
        MoveTo(ui, canvas);
    }

    private void MoveTo(UiSystem ui, Vector2 canvas)
    {
        if (canvas == _lastCanvas) return;
        ui.PointerMove(canvas);
        _lastCanvas = canvas;
    }

    private void Key(UiSystem ui, in WindowEvent e)
    {
        var key = (KeyboardKey)e.Code;
        var down = e.Action is WindowEvent.Press or WindowEvent.Repeat;
        if (down && (key == KeyboardKey.F11 || (key is KeyboardKey.Enter or KeyboardKey.KpEnter && (e.Mods & WindowEvent.AltMod) != 0)))
        {
            if (e.Action == WindowEvent.Press) FullScreenToggled = true;
            return;
        }
        if (down && KeyMap.ToShortcut(key, e.Mods) is { } shortcut)
        {
            switch (shortcut)
            {
                case Shortcut.SelectAll: ui.KeyDown(Roulette.Engine.Ui.Key.SelectAll); break;
                case Shortcut.Paste:
                    if (Raylib.GetClipboardText_() is { Length: > 0 } clip) ui.TextInput(KeyMap.PastedText(clip));
                    break;
            }
            return;
        }
        if (KeyMap.ToEngine(key) is not { } mapped) return;
        if (down) ui.KeyDown(mapped);
        else if (e.Action == WindowEvent.Release) ui.KeyUp(mapped);
    }

    /// <summary>The fallback: this frame's changes of button and key state, and the typed characters, as events.</summary>
    private void PollStates()
    {
        _polled.Clear();
        var p = Raylib.GetMousePosition();
        if (p != _lastWindow) _polled.Add(new WindowEvent(WindowEventKind.Move, p.X, p.Y));
        _lastWindow = p;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) _polled.Add(new WindowEvent(WindowEventKind.Button, p.X, p.Y, (int)MouseButton.Left, WindowEvent.Press));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) _polled.Add(new WindowEvent(WindowEventKind.Button, p.X, p.Y, (int)MouseButton.Left, WindowEvent.Release));
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) _polled.Add(new WindowEvent(WindowEventKind.Scroll, p.X, p.Y, Amount: wheel));
        var mods = (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ? WindowEvent.ControlMod : 0)
                   | (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ? WindowEvent.AltMod : 0);
        foreach (var key in KeyMap.Watched)
        {
            var code = (int)key;
            if (Raylib.IsKeyPressed(key)) _polled.Add(new WindowEvent(WindowEventKind.Key, p.X, p.Y, code, WindowEvent.Press, mods));
            else if (Raylib.IsKeyPressedRepeat(key)) _polled.Add(new WindowEvent(WindowEventKind.Key, p.X, p.Y, code, WindowEvent.Repeat, mods));
            if (Raylib.IsKeyReleased(key)) _polled.Add(new WindowEvent(WindowEventKind.Key, p.X, p.Y, code, WindowEvent.Release, mods));
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _polled.Add(new WindowEvent(WindowEventKind.Char, p.X, p.Y, c, WindowEvent.Press));
    }
}
