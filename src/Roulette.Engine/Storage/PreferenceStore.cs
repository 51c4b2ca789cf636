using System.Globalization;
using System.Text.Json;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Storage;

/// <summary>
/// Preferences kept in memory and written to one JSON file on <see cref="Save"/> and on dispose. The
/// file is replaced atomically and is readable only by the user. Each value keeps its type in the file,
/// so an int stays an int across a restart. A file that cannot be read is set aside (renamed with a
/// ".corrupt-TIMESTAMP" suffix) and the store starts empty: a broken file never stops the game.
/// One lock guards the values, so the main thread and an occasional other thread may share a store.
/// </summary>
public sealed class PreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "preferences.json";
    private const string Category = "preferences";

    private readonly object _gate = new();
    private readonly object _saveGate = new();
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private readonly TimeProvider _time;
    private bool _dirty;
    private bool _writable = true;
    private bool _disposed;

    /// <summary>Opens the store of <paramref name="path"/>, reading the file when it exists.</summary>
    public PreferenceStore(string path, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;
        Load();
    }

    /// <summary>Opens the preferences of the config directory of <paramref name="directories"/>.</summary>
    public static PreferenceStore Open(AppDirectories directories, TimeProvider? time = null) =>
        new(directories.ConfigFile(FileName), time);

    public string FilePath { get; }

    public string GetString(string key) => GetStringOrNone(key) ?? "";

    /// <remarks>An int key reads as its decimal text, so a caller that stored a number can still show it.</remarks>
    public string? GetStringOrNone(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var value)) return null;
            return value.Text ?? value.Number.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Value(value, 0));
    }

    /// <remarks>
    /// A string key reads as 0, as an absent one does, even when the text looks like a number: the
    /// stored type decides, so "007" written as text never turns into 7 behind the writer's back.
    /// </remarks>
    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var value) && value.Text is null ? value.Number : 0;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, new Value(null, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty = true;
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (_gate) return _values.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    public bool Save()
    {
        // The save lock orders whole saves: a later save always writes a later snapshot.
        lock (_saveGate)
        {
            byte[] content;
            lock (_gate)
            {
                if (!_writable)
                {
                    Log.Error($"Preferences not saved: {FilePath} could not be set aside and is left as it is", Category);
                    return false;
                }
                content = Serialize();
                _dirty = false;
            }
            try
            {
                PrivateFiles.WriteAtomically(FilePath, content);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _dirty = true;
                Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}", Category);
                return false;
            }
        }
    }

    /// <summary>Saves unsaved changes, as the game quits.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        bool dirty;
        lock (_gate) dirty = _dirty;
        if (dirty) Save();
    }

    private void Put(string key, Value value)
    {
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        byte[] content;
        try
        {
            if (!File.Exists(FilePath)) return;
            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        try
        {
            Parse(content, _values);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string reason)
    {
        var aside = PrivateFiles.SetAside(FilePath, _time.GetUtcNow(), Category);
        if (aside is null)
        {
            // Keep the unreadable file rather than overwrite it: the store works in memory only.
            _writable = false;
            Log.Warning($"Preferences file {FilePath} could not be read ({reason}); starting empty, not saving", Category);
        }
        else
        {
            Log.Warning($"Preferences file {FilePath} could not be read ({reason}); set aside as {aside}, starting empty", Category);
        }
    }

    // File shape: {"format":1,"values":{"KEY":{"type":"string","value":"TEXT"},"KEY":{"type":"int","value":N}}}
    private const int Format = 1;

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", Format);
            writer.WriteStartObject("values");
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                if (value.Text is not null)
                {
                    writer.WriteString("type", "string");
                    writer.WriteString("value", value.Text);
                }
                else
                {
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", value.Number);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Parse(byte[] content, Dictionary<string, Value> into)
    {
        using var document = JsonDocument.Parse(content);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var number) || number != Format)
            throw new FormatException("unknown file format");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values object");
        foreach (var entry in values.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object
                || !entry.Value.TryGetProperty("type", out var type)
                || type.ValueKind != JsonValueKind.String
                || !entry.Value.TryGetProperty("value", out var value))
            {
                throw new FormatException($"entry \"{entry.Name}\" lacks a type or a value");
            }

            into[entry.Name] = type.GetString() switch
            {
                "string" when value.ValueKind == JsonValueKind.String => new Value(value.GetString()!, 0),
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var n) => new Value(null, n),
                _ => throw new FormatException($"entry \"{entry.Name}\" has a bad type or value"),
            };
        }
    }

    /// <summary>A string value has <see cref="Text"/>; an int value has null text and <see cref="Number"/>.</summary>
    private readonly record struct Value(string? Text, int Number);
}
