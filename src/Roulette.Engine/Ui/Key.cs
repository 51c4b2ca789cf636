namespace Roulette.Engine.Ui;

/// <summary>Keys the engine acts on. Escape is the back key; SelectAll is the select-all shortcut (Ctrl+A on the desktop); F1 to F10 go to whoever listens while no field has the focus.</summary>
public enum Key
{
    Return, Backspace, Tab, Escape, Delete,
    Left, Right, Up, Down, Home, End,
    Space,
    SelectAll,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10,
}
