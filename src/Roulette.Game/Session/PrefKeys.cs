namespace Roulette.Game;

/// <summary>
/// Every key the game keeps on the device. Strings and 32-bit ints live in the preference store;
/// <see cref="Password"/> and <see cref="AuthToken"/> are secrets and live only in the secure store.
/// </summary>
public static class PrefKeys
{
    // String preferences.
    public const string LoginAs = "loginAs";
    public const string Email = "Email";
    public const string DeviceId = "session.deviceId";
    public const string Username = "username";
    public const string DisplayName = "displayname";
    public const string WalletCoins = "walletcoins";
    public const string AvatarName = "avatarName";
    public const string FlagName = "flagName";
    public const string CollectFreeChips = "collectFreeChips";
    public const string SpinningWheelTimer = "spinningWheelTimer";
    public const string MatchId = "matchIdd";
    public const string Guest = "guest";
    public const string UserId = "userId";
    /// <summary>Holds the display name (the loader's copy); <see cref="UserNameCopy"/> holds the user name.</summary>
    public const string UserName = "userName";
    public const string UserNameCopy = "UserName";

    // Int preferences.
    public const string Video = "video";
    public const string Coins = "coins";
    public const string MyPosition = "MyPosition";
    /// <summary>The settings panel's sound: effects and music volumes 0 to 100, and 1 when muted. Kept by the refresh.</summary>
    public const string EffectsVolume = "effectsVolume";
    public const string MusicVolume = "musicVolume";
    public const string Muted = "muted";

    /// <summary>"chatpack1" to "chatpack4".</summary>
    public static string ChatPack(int n) => "chatpack" + n;

    /// <summary>"avatar1Count" to "avatar8Count".</summary>
    public static string AvatarCount(int n) => "avatar" + n + "Count";

    public static readonly IReadOnlyList<string> FlagNames =
    [
        "bangladesh", "belgium", "canada", "cuba", "czechrepublic", "denmark", "finland", "france", "germany",
        "iceland", "india", "indonasia", "ireland", "jamaica", "jpan", "netherlands", "norway", "pakistan",
        "poland", "russia", "slovakia", "spain", "sweeden", "thailand", "tunsania", "uk", "usa",
    ];

    public static readonly IReadOnlyList<string> EmojiItemNames =
    [
        "swag", "wow", "angry", "kisi", "happy", "sad", "cry",
        "fruite1", "fruite2", "fruite3", "fruite4", "fruite5", "fruite6", "fruite7",
        "juice1", "juice2", "juice3", "juice4", "juice5", "juice6", "juice7",
        "love1", "love2", "love3", "love4", "love5", "love6", "love7",
    ];

    // Secure store keys (never written to the preference file).
    public const string Password = "Password";
    public const string AuthToken = "session.authToken";
}
