using System.Numerics;

namespace Roulette.Engine.Ui;

/// <summary>Input as game code can poll it within a frame: keys pressed this frame, keys held, the pointer.</summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _pressed = new bool[Enum.GetValues<Key>().Length];

    /// <summary>Pointer position in canvas pixels.</summary>
    public Vector2 PointerPosition { get; internal set; }
    public bool IsPointerDown { get; internal set; }

    /// <summary>True in the frame the key went down.</summary>
    public bool GetKeyDown(Key key) => _pressed[(int)key];
    /// <summary>True while the key is held.</summary>
    public bool GetKey(Key key) => _down[(int)key];
    /// <summary>True in the frame the back key (Escape) was pressed.</summary>
    public bool BackPressed => _pressed[(int)Key.Escape];

    internal void KeyDown(Key key)
    {
        _down[(int)key] = true;
        _pressed[(int)key] = true;
    }

    internal void KeyUp(Key key) => _down[(int)key] = false;

    internal void EndFrame() => Array.Clear(_pressed);
}
