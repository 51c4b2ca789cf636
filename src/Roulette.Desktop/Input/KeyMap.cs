using Raylib_cs;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Input;

/// <summary>The window keys the engine acts on (Return and the keypad's Enter both submit), and the editing shortcuts.</summary>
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
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.F2, Key.F2),
        (KeyboardKey.F3, Key.F3),
        (KeyboardKey.F4, Key.F4),
        (KeyboardKey.F5, Key.F5),
        (KeyboardKey.F6, Key.F6),
        (KeyboardKey.F7, Key.F7),
        (KeyboardKey.F8, Key.F8),
        (KeyboardKey.F9, Key.F9),
        (KeyboardKey.F10, Key.F10),
    ];

    /// <summary>Every key whose state the polling fallback watches: the engine's, the shortcuts' and full screen's.</summary>
    public static readonly IReadOnlyList<KeyboardKey> Watched = [.. Keys.Select(k => k.Window), KeyboardKey.A, KeyboardKey.V, KeyboardKey.F11];

    public static Key? ToEngine(KeyboardKey key)
    {
        foreach (var (w, e) in Keys)
            if (w == key) return e;
        return null;
    }

    /// <summary>Ctrl+A selects a field's text, Ctrl+V pastes; with Alt as well it is no shortcut.</summary>
    public static Shortcut? ToShortcut(KeyboardKey key, int mods)
    {
        if ((mods & WindowEvent.ControlMod) == 0 || (mods & WindowEvent.AltMod) != 0) return null;
        return key switch
        {
            KeyboardKey.A => Shortcut.SelectAll,
            KeyboardKey.V => Shortcut.Paste,
            _ => null,
        };
    }

    /// <summary>Pasted text for a one-line field: line breaks at its ends dropped (a copied line often ends in one), others and tabs made spaces.</summary>
    public static string PastedText(string clipboard)
    {
        var chars = clipboard.Trim('\r', '\n').ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (chars[i] is '\r' or '\n' or '\t') chars[i] = ' ';
        return new string(chars);
    }

    /// <summary>Typed characters become text input, except control characters (the keys above handle those).</summary>
    public static string? ToText(int codepoint) =>
        codepoint < 32 || codepoint == 127 || codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)
            ? null
            : char.ConvertFromUtf32(codepoint);
}
