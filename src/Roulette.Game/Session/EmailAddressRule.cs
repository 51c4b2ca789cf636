using System.Text.RegularExpressions;

namespace Roulette.Game;

/// <summary>
/// The address rule shared by the login and sign-up screens: word characters, "-" and "." before "@",
/// then the company domain used as a pattern fragment. Case-sensitive and not anchored, so text around
/// a matching part is accepted.
/// </summary>
public static class EmailAddressRule
{
    public static bool Matches(string? address, string domain)
    {
        if (string.IsNullOrEmpty(address)) return false;
        // The domain has been checked to be a plain domain name (GameSettings.Validate); its dots match any character.
        return Regex.IsMatch(address, @"[a-z\w\-\.]+@" + domain, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    }

    /// <summary>The text between the first "@" and the next "@" (or the end); null when there is no "@".</summary>
    public static string? DomainPart(string? address)
    {
        if (address is null) return null;
        var at = address.IndexOf('@');
        if (at < 0) return null;
        var rest = address[(at + 1)..];
        var next = rest.IndexOf('@');
        return next < 0 ? rest : rest[..next];
    }
}
