namespace Roulette.Game;

/// <summary>One command typed at the table: the action and its number or spot, 0 when it takes none.</summary>
public readonly record struct TableKeyCommand(TableKeyAction Action, int Value = 0);
