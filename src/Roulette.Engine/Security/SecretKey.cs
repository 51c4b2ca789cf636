using System.Text.RegularExpressions;

namespace Roulette.Engine.Security;

/// <summary>
/// Secret keys are short names of our own ("Password"); they become keyring attributes and JSON names,
/// so only letters, digits, '.', '_' and '-' are taken.
/// </summary>
public static partial class SecretKey
{
    public const int MaxLength = 128;

    [GeneratedRegex(@"^[A-Za-z0-9._-]+\z")]
    private static partial Regex Shape();

    public static string Validate(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxLength || !Shape().IsMatch(key))
            throw new ArgumentException($"Invalid secret key \"{key}\": 1 to {MaxLength} letters, digits, '.', '_' or '-' expected.", nameof(key));
        return key;
    }
}
