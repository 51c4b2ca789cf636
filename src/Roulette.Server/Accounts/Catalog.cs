/*
 * Holds the fixed item names and storage keys that new accounts are built from. NewAccounts turns
 * the avatar and flag lists into stored bundle lists, with the default of each selected. Names are
 * compared exactly, so their spelling is data: BundleStatus.Select would add a respelled name as a
 * new entry beside the stored one.
 */
namespace Roulette.Server.Accounts;

/// <summary>The avatars, flags, chat packs and emoji items the game knows, with the storage objects that list them.</summary>
public static class Catalog
{
    public const string AvatarCollection = "Avatars";
    public const string AvatarKey = "avatars";
    public const string FlagCollection = "Flags";
    public const string FlagKey = "flags";

    /// <summary>
    /// Each default must also be in its list below, or a new account's bundle list would have no
    /// "Selected" entry.
    /// </summary>
    public const string DefaultAvatar = "avatar1";
    public const string DefaultFlag = "usa";

    public static IReadOnlyList<string> Avatars { get; } =
        ["avatar1", "avatar2", "avatar3", "avatar4", "avatar5", "avatar6", "avatar7", "avatar8"];

    public static IReadOnlyList<string> Flags { get; } =
    [
        "bangladesh", "belgium", "canada", "cuba", "czechrepublic", "denmark", "finland", "france", "germany",
        "iceland", "india", "indonasia", "ireland", "jamaica", "jpan", "netherlands", "norway", "pakistan", "poland",
        "russia", "slovakia", "spain", "sweeden", "thailand", "tunsania", "uk", "usa",
    ];

    public static IReadOnlyList<string> ChatPacks { get; } = ["chatpack1", "chatpack2", "chatpack3", "chatpack4"];

    public static IReadOnlyList<string> EmojiItems { get; } =
    [
        "swag", "wow", "angry", "kisi", "happy", "sad", "cry",
        "fruite1", "fruite2", "fruite3", "fruite4", "fruite5", "fruite6", "fruite7",
        "juice1", "juice2", "juice3", "juice4", "juice5", "juice6", "juice7",
        "love1", "love2", "love3", "love4", "love5", "love6", "love7",
    ];
}
