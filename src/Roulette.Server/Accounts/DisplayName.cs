using Roulette.Server.Common;

namespace Roulette.Server.Accounts;

/// <summary>
/// The rule for display names, which every player at a table sees: trimmed, 1 to <see cref="MaxLength"/>
/// characters, and text that shows (<see cref="VisibleText"/>: text-direction overrides, invisible and blank
/// characters would let one name disguise itself or another's).
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 32;

    /// <summary>The name as stored; a name that breaks the rule is refused.</summary>
    public static string Normalise(string raw)
    {
        var name = raw.Trim();
        if (name.Length is 0 or > MaxLength || !VisibleText.Shows(name))
        {
            throw new AccountRefusedException(AccountRefusal.Invalid, $"Display name must be 1 to {MaxLength} printable characters");
        }
        return name;
    }
}
