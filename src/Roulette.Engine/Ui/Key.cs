namespace Roulette.Engine.Ui;

/// <summary>Keys the engine acts on. Escape is the back key.</summary>
public enum Key
{
    Return, Backspace, Tab, Escape, Delete,
    Left, Right, Up, Down, Home, End,
    Space,
}
