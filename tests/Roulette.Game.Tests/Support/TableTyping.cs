using System.Text.Json;
using Roulette.Engine.Ui;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests;

/// <summary>
/// Typing at the table through the engine's input, as the window feeds it: "⏎" is Enter, "⌫" Backspace,
/// "⎋" Escape, "⇥" Tab, "␣" Space, "①" to "⑩" F1 to F10, any other character typed text. And what the typing sent, as short
/// words: "3009:2009" a bet with its spot, "48520:50" a chip selected, "3101" an undo, "3102" a clear.
/// </summary>
public static class TableTyping
{
    public static void Type(TablePlayer player, string keys)
    {
        foreach (var c in keys)
        {
            player.Do(() =>
            {
                Key? key = c switch
                {
                    '⏎' => Key.Return, '⌫' => Key.Backspace, '⎋' => Key.Escape, '⇥' => Key.Tab, '␣' => Key.Space,
                    >= '①' and <= '⑩' => Key.F1 + (c - '①'),
                    _ => null,
                };
                if (key is { } k)
                {
                    player.Engine.Ui.KeyDown(k);
                    player.Engine.Ui.KeyUp(k);
                }
                else
                {
                    player.Engine.Ui.TextInput(c.ToString());
                }
            });
            player.Game.Host.Step();
        }
    }

    /// <summary>The bets, chip choices and take-backs sent after the first <paramref name="skip"/> messages.</summary>
    public static IReadOnlyList<string> Words(TablePlayer player, int skip = 0) => player.Sent().Skip(skip).Select(Word).OfType<string>().ToList();

    /// <summary>How many of the sent messages the server answers with a total (bets and take-backs).</summary>
    public static int Answered(IEnumerable<string> words) => words.Count(w => !w.StartsWith("48520", StringComparison.Ordinal));

    private static string? Word((long OpCode, string Body) sent)
    {
        using var body = JsonDocument.Parse(sent.Body);
        return sent.OpCode switch
        {
            >= 3001 and <= 3014 => $"{sent.OpCode}:{body.RootElement.GetProperty("betposition")[0].GetInt32()}",
            (long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips => $"{sent.OpCode}:{body.RootElement.GetProperty("selectedchips").GetInt32()}",
            MatchOpcodes.OPCODE_UNDO_BET or MatchOpcodes.OPCODE_CLEAR_BETS => sent.OpCode.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => null,
        };
    }
}
