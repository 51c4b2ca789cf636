using System.Globalization;
using Roulette.Server.Http;

namespace Roulette.Server.Accounts;

/// <summary>
/// The rule for display names, which every player at a table sees: trimmed, 1 to <see cref="MaxLength"/>
/// characters, no control characters, line breaks or invisible format characters (text-direction overrides
/// and the like would let one name disguise itself or another's).
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 32;

    /// <summary>The name as stored; a name that breaks the rule is refused with 400.</summary>
    public static string Normalise(string raw)
    {
        var name = raw.Trim();
        if (name.Length is 0 or > MaxLength || name.Any(IsRefused))
        {
            throw new ApiException(400, $"Display name must be 1 to {MaxLength} printable characters");
        }
        return name;
    }

    private static bool IsRefused(char c) =>
        // Joiners stay allowed: emoji sequences are built with them.
        c is not ('\u200c' or '\u200d') && char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
