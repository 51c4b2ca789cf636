using System.Text;
using System.Text.Json;

namespace Roulette.Protocol.Json;

/// <summary>
/// Builder of an outgoing body: text keys and values written as one compact JSON object, keys in the
/// order they were added. The same keys and values always give the same bytes.
/// </summary>
public sealed class JsonBody
{
    private readonly List<(string Key, object Value)> _entries = [];

    public JsonBody Add(string key, string value) => Put(key, value);

    public JsonBody Add(string key, long value) => Put(key, value);

    public JsonBody Add(string key, IReadOnlyList<int> values) => Put(key, values);

    public IReadOnlyList<string> Keys => _entries.Select(e => e.Key).ToList();

    private JsonBody Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_entries.Any(e => e.Key == key))
            throw new ArgumentException($"key \"{key}\" added twice", nameof(key));
        _entries.Add((key, value));
        return this;
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Encoder = MatchJson.Options.Encoder }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _entries)
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case string text:
                        writer.WriteStringValue(text);
                        break;
                    case long number:
                        writer.WriteNumberValue(number);
                        break;
                    case IReadOnlyList<int> numbers:
                        writer.WriteStartArray();
                        foreach (var n in numbers)
                            writer.WriteNumberValue(n);
                        writer.WriteEndArray();
                        break;
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public override string ToString() => ToJson();
}
