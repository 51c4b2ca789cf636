using System.Buffers;
using System.Globalization;
using System.Text;

namespace Roulette.Server.Common;

/// <summary>
/// The rule for text that other players see (display names, chat lines, quick messages), checked by code
/// point: no control characters, line breaks, invisible format characters (text-direction overrides, tag
/// characters, zero-width spaces), unpaired surrogate halves or characters that show as blank, and at least
/// one character that shows. Joiners stay allowed: emoji sequences are built with them.
/// </summary>
public static class VisibleText
{
    // Letters and symbols that draw nothing: they would let a name look empty or like another's.
    private static readonly SearchValues<char> _blank = SearchValues.Create("\u115F\u1160\u3164\uFFA0\u2800\u034F");

    public static bool Shows(string text)
    {
        var shows = false;
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out var used) != OperationStatus.Done)
            {
                return false;
            }
            rest = rest[used..];
            if (IsRefused(rune))
            {
                return false;
            }
            shows |= !Rune.IsWhiteSpace(rune) && Rune.GetUnicodeCategory(rune) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format);
        }
        return shows;
    }

    private static bool IsRefused(Rune rune)
    {
        if (rune.Value is 0x200C or 0x200D)
        {
            return false;
        }
        if (rune.IsBmp && _blank.Contains((char)rune.Value))
        {
            return true;
        }
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;
    }
}
