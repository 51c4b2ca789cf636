namespace Roulette.Engine.Storage;

/// <summary>
/// The key-value store of small values the game keeps on the device. A key holds a string or a 32-bit
/// int. Writes are visible to every later read at once; <see cref="Save"/> puts them on the disk.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The string under <paramref name="key"/>, or the empty string when absent.</summary>
    string GetString(string key);

    /// <summary>The string under <paramref name="key"/>, or null when absent.</summary>
    string? GetStringOrNone(string key);

    void SetString(string key, string value);

    /// <summary>The int under <paramref name="key"/>, or 0 when absent.</summary>
    int GetInt(string key);

    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>A snapshot of the keys present, in ordinal order.</summary>
    IReadOnlyList<string> Keys { get; }

    /// <summary>
    /// Writes the store to its file now. False (with a log line) when the disk refused; the values stay
    /// in memory and the next save tries again.
    /// </summary>
    bool Save();
}
