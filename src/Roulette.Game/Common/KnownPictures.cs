
namespace Roulette.Game;

/// <summary>
/// The picture names the game ships: avatars, flags and gifts. Names that other players send become
/// resource paths only through here, so a name such as "../ui/logo" never reaches the resource store.
/// </summary>
public static class KnownPictures
{
    public const string AvatarFolder = "images/";
    public const string FlagFolder = "flags/";
    public const string GiftFolder = "inapps/";

    public const int AvatarCount = 8;

    private static readonly HashSet<string> _avatars =
        Enumerable.Range(1, AvatarCount).Select(n => "avatar" + n).ToHashSet(StringComparer.Ordinal);
    private static readonly HashSet<string> _flags = PrefKeys.FlagNames.ToHashSet(StringComparer.Ordinal);
    private static readonly HashSet<string> _gifts = PrefKeys.EmojiItemNames.ToHashSet(StringComparer.Ordinal);

    public static bool IsAvatar(string? name) => name is not null && _avatars.Contains(name);
    public static bool IsFlag(string? name) => name is not null && _flags.Contains(name);
    public static bool IsGift(string? name) => name is not null && _gifts.Contains(name);

    /// <summary>"images/" + the name, or null for a name the game does not know.</summary>
    public static string? AvatarPath(string? name) => IsAvatar(name) ? AvatarFolder + name : null;

    /// <summary>"flags/" + the name, or null for a name the game does not know.</summary>
    public static string? FlagPath(string? name) => IsFlag(name) ? FlagFolder + name : null;

    /// <summary>"inapps/" + the name, or null for a name the game does not know.</summary>
    public static string? GiftPath(string? name) => IsGift(name) ? GiftFolder + name : null;
}
