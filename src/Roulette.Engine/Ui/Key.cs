namespace Roulette.Engine.Ui;

/// <summary>Keys the engine acts on. Escape is the back key; SelectAll is the select-all shortcut (Ctrl+A on the desktop).</summary>
public enum Key
{
    Return, Backspace, Tab, Escape, Delete,
    Left, Right, Up, Down, Home, End,
    Space,
    SelectAll,
}
