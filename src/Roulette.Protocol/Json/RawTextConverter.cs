using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roulette.Protocol.Json;

/// <summary>
/// Reads a string field that may also arrive as a bare JSON array or object: the raw text of that value
/// is taken as the string. Numbers and booleans stay unreadable. Writes a plain JSON string.
/// </summary>
public sealed class RawTextConverter : JsonConverter<string>
{
    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString() ?? "";
            case JsonTokenType.StartArray:
            case JsonTokenType.StartObject:
                using (var document = JsonDocument.ParseValue(ref reader))
                    return document.RootElement.GetRawText();
            case JsonTokenType.Null:
                return "";
            default:
                throw new JsonException($"expected a string, found {reader.TokenType}");
        }
    }

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options)
        => writer.WriteStringValue(value);
}
