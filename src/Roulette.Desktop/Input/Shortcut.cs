namespace Roulette.Desktop.Input;

/// <summary>Editing shortcuts of input fields (Ctrl with a letter).</summary>
public enum Shortcut { SelectAll, Paste }
