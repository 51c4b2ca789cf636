using System.Text.RegularExpressions;

namespace Roulette.Engine.Storage;

/// <summary>
/// Checks the name given with <c>--profile</c>. The name becomes one path segment under the app folder,
/// so it may hold only letters, digits, '-', '_' and inner dots: no separators, no "..", no leading dot
/// (a hidden folder) and none of the device names that Windows reserves.
/// </summary>
public static partial class ProfileName
{
    public const int MaxLength = 64;

    private static readonly HashSet<string> _reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    [GeneratedRegex(@"^[A-Za-z0-9_-][A-Za-z0-9._-]*\z")]
    private static partial Regex Shape();

    /// <summary>Null when the name is acceptable, otherwise the reason it is refused.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the profile name is empty";
        if (name.Length > MaxLength) return $"the profile name is longer than {MaxLength} characters";
        if (!Shape().IsMatch(name)) return "the profile name may hold only letters, digits, '-', '_' and '.', and may not start with '.'";
        if (name.Contains("..", StringComparison.Ordinal)) return "the profile name may not contain \"..\"";
        if (name.EndsWith('.')) return "the profile name may not end with '.'";
        if (_reserved.Contains(name.Split('.')[0])) return $"\"{name}\" is a reserved device name";
        return null;
    }

    public static bool IsValid(string? name) => Problem(name) is null;

    /// <summary>Returns the name unchanged, or throws <see cref="ArgumentException"/> saying what is wrong.</summary>
    public static string Validate(string? name)
    {
        var problem = Problem(name);
        if (problem is not null) throw new ArgumentException($"Invalid profile name: {problem}.", nameof(name));
        return name!;
    }
}
