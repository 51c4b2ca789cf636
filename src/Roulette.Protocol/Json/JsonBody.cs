using System.Buffers;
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
        foreach (var entry in _entries)
        {
            if (entry.Key == key)
                throw new ArgumentException($"key \"{key}\" added twice", nameof(key));
        }
        _entries.Add((key, value));
        return this;
    }

    // One buffer and writer per thread: a client writes a body for every bet, and a fresh stream, writer and
    // copy each time cost several times the text.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _buffer;

    [ThreadStatic]
    private static Utf8JsonWriter? _writer;

    private const int KeptBufferBytes = 16 * 1024;

    public string ToJson()
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
        var writer = _writer ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = MatchJson.Options.Encoder });
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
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
                        for (var i = 0; i < numbers.Count; i++)
                            writer.WriteNumberValue(numbers[i]);
                        writer.WriteEndArray();
                        break;
                }
            }
            writer.WriteEndObject();
            writer.Flush();
            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            writer.Reset(buffer);
            if (buffer.Capacity > KeptBufferBytes)
            {
                // A rare large body: its buffer is not kept for the life of the thread.
                _buffer = null;
                _writer = null;
            }
        }
    }

    public override string ToString() => ToJson();
}
