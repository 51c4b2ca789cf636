using Roulette.Engine.Ui;
using Roulette.Protocol.Table;

namespace Roulette.Game;

/// <summary>
/// Keyboard betting, as a small state machine fed the keys and text nothing else took. Digits gather a
/// number: Enter bets it straight ("00" is the double zero), D or C after 1, 2 or 3 bets that dozen or
/// column. R/B red/black, O/E odd/even, L/H low/high; Space rebets, Backspace undoes (or drops a typed
/// digit), Escape clears (or drops the typed number), Tab moves to the next chip, F1 to F10 place the saved favourites, "?" shows the key help.
/// A letter or digit that makes no command is dropped with the number typed so far.
/// </summary>
public sealed class TableKeys
{
    private string _digits = "";

    /// <summary>The number typed so far, shown beside the layout ("" when none).</summary>
    public string Typed => _digits;

    public TableKeyCommand? Key(Key key)
    {
        switch (key)
        {
            case Engine.Ui.Key.Return:
                var typed = _digits;
                _digits = "";
                return StraightNumber(typed) is { } number ? new TableKeyCommand(TableKeyAction.Straight, number) : null;
            case Engine.Ui.Key.Backspace when _digits.Length > 0:
                _digits = _digits[..^1];
                return null;
            case Engine.Ui.Key.Backspace:
                return new TableKeyCommand(TableKeyAction.Undo);
            case Engine.Ui.Key.Escape when _digits.Length > 0:
                _digits = "";
                return null;
            case Engine.Ui.Key.Escape:
                return new TableKeyCommand(TableKeyAction.Clear);
            case Engine.Ui.Key.Space:
                _digits = "";
                return new TableKeyCommand(TableKeyAction.Rebet);
            case Engine.Ui.Key.Tab:
                return new TableKeyCommand(TableKeyAction.NextChip);
            case >= Engine.Ui.Key.F1 and <= Engine.Ui.Key.F10:
                _digits = "";
                return new TableKeyCommand(TableKeyAction.Favourite, key - Engine.Ui.Key.F1);
            default:
                return null;
        }
    }

    public TableKeyCommand? Text(string text)
    {
        TableKeyCommand? last = null;
        foreach (var c in text)
        {
            if (Character(c) is { } command)
                last = command;
        }
        return last;
    }

    private TableKeyCommand? Character(char c)
    {
        if (char.IsAsciiDigit(c))
        {
            // Two digits make every number; a third starts a new one.
            _digits = _digits.Length >= 2 ? c.ToString() : _digits + c;
            return null;
        }
        if (char.IsWhiteSpace(c))
            return null;
        var typed = _digits;
        _digits = "";
        switch (char.ToUpperInvariant(c))
        {
            case 'D' when typed is "1" or "2" or "3":
                return new TableKeyCommand(TableKeyAction.Dozen, typed[0] - '0');
            case 'C' when typed is "1" or "2" or "3":
                return new TableKeyCommand(TableKeyAction.Column, typed[0] - '0');
            case '?':
                return new TableKeyCommand(TableKeyAction.ToggleHelp);
        }
        if (typed.Length > 0)
            return null;
        return char.ToUpperInvariant(c) switch
        {
            'R' => new TableKeyCommand(TableKeyAction.Outside, TableLayout.RedSpot),
            'B' => new TableKeyCommand(TableKeyAction.Outside, TableLayout.BlackSpot),
            'O' => new TableKeyCommand(TableKeyAction.Outside, TableLayout.OddSpot),
            'E' => new TableKeyCommand(TableKeyAction.Outside, TableLayout.EvenSpot),
            'L' => new TableKeyCommand(TableKeyAction.Outside, TableLayout.LowSpot),
            'H' => new TableKeyCommand(TableKeyAction.Outside, TableLayout.HighSpot),
            _ => null,
        };
    }

    /// <summary>The wheel number typed: 0 to 36, or 37 for "00"; null for anything else.</summary>
    public static int? StraightNumber(string typed)
    {
        if (typed == "00")
            return Protocol.Table.Wheel.DoubleZero;
        return typed.Length is 1 or 2 && int.TryParse(typed, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 36 ? n : null;
    }
}
