namespace Roulette.Game;

/// <summary>The chat packs with their phrases and the emoji items, as the lobby offers them and the table shows them.</summary>
public static class PackCatalog
{
    public static IReadOnlyList<string> ChatPackNames { get; } = ["chatpack1", "chatpack2", "chatpack3", "chatpack4"];

    private static readonly Dictionary<string, string[]> _phrases = new(StringComparer.Ordinal)
    {
        ["chatpack1"] = ["lol", "omg", "oops", "hehe", "good", "nice"],
        ["chatpack2"] = ["never give up", "i will win", "make huge bet", "lucky you are", "i am lucky", "no one can win", "be brave"],
        ["chatpack3"] = ["be calm", "hi!", "peace", "yolo", "big win", "no way", "yeh!"],
        ["chatpack4"] = ["love", "jackpot", "bet on evens", "bet on odds", "all twelves", "zero", "rolf"],
    };

    public static IReadOnlyList<string> EmojiItems => PrefKeys.EmojiItemNames;

    /// <summary>The phrases of <paramref name="pack"/>, in order; none for a name that is not a chat pack.</summary>
    public static IReadOnlyList<string> Phrases(string pack) => _phrases.TryGetValue(pack, out var phrases) ? phrases : [];

    public static bool IsChatPack(string name) => _phrases.ContainsKey(name);

    public static bool IsEmojiItem(string name) => EmojiItems.Contains(name, StringComparer.Ordinal);
}
