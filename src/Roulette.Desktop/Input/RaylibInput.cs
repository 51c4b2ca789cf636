using System.Numerics;
using Raylib_cs;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Core;

namespace Roulette.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keyboard into the engine's pointer, key and text events, once per frame,
/// with window pixels mapped to canvas pixels through the letterbox.
/// </summary>
public sealed class RaylibInput
{
    private Vector2 _lastCanvas = new(float.NaN, float.NaN);

    public void Poll(GameEngine engine, Letterbox box)
    {
        var ui = engine.Ui;
        var canvas = box.ToCanvas(Raylib.GetMousePosition());
        if (canvas != _lastCanvas)
        {
            ui.PointerMove(canvas);
            _lastCanvas = canvas;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) ui.PointerDown(canvas);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) ui.PointerUp(canvas);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) ui.Scroll(canvas, wheel);

        foreach (var (window, key) in KeyMap.Keys)
        {
            if (Raylib.IsKeyPressed(window) || Raylib.IsKeyPressedRepeat(window)) ui.KeyDown(key);
            if (Raylib.IsKeyReleased(window)) ui.KeyUp(key);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (KeyMap.ToText(c) is { } text) ui.TextInput(text);
    }
}
