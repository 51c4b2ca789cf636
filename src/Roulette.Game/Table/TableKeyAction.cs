namespace Roulette.Game;

/// <summary>What a key press at the table asks for (see <see cref="TableKeys"/>).</summary>
public enum TableKeyAction
{
    /// <summary>A straight bet on <see cref="TableKeyCommand.Value"/> (37 for 00).</summary>
    Straight,
    /// <summary>A bet on the outside spot <see cref="TableKeyCommand.Value"/> (red, black, odd, even, low, high).</summary>
    Outside,
    /// <summary>A dozen, <see cref="TableKeyCommand.Value"/> 1 to 3.</summary>
    Dozen,
    /// <summary>A column, <see cref="TableKeyCommand.Value"/> 1 to 3.</summary>
    Column,
    Rebet,
    Undo,
    Clear,
    NextChip,
    ToggleHelp,
    /// <summary>Places the saved favourite <see cref="TableKeyCommand.Value"/> (0 for the first, on F1).</summary>
    Favourite,
}
