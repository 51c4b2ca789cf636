using Raylib_cs;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Input;

/// <summary>The window keys the engine acts on (Return and the keypad's Enter both submit).</summary>
public static class KeyMap
{
    public static readonly IReadOnlyList<(KeyboardKey Window, Key Engine)> Keys =
    [
        (KeyboardKey.Enter, Key.Return),
        (KeyboardKey.KpEnter, Key.Return),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.Space, Key.Space),
    ];

    public static Key? ToEngine(KeyboardKey key)
    {
        foreach (var (w, e) in Keys)
            if (w == key) return e;
        return null;
    }

    /// <summary>Typed characters become text input, except control characters (the keys above handle those).</summary>
    public static string? ToText(int codepoint) =>
        codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)
            ? null
            : char.ConvertFromUtf32(codepoint);
}
