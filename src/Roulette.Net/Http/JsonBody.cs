using System.Buffers;
using System.Text.Json;
using Roulette.Protocol.Envelope;

namespace Roulette.Net.Http;

/// <summary>Small helpers to write request bodies and read answers with the base library's JSON reader.</summary>
internal static class JsonBody
{
    public static byte[] Write(Action<Utf8JsonWriter> fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            fields(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>A string member, or <paramref name="fallback"/> when it is absent or null (non-text JSON as its text).</summary>
    public static string String(JsonElement obj, string name, string fallback = "") => WireText.String(obj, name, fallback);

    public static JsonElement Member(JsonElement obj, string name)
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v))
        {
            return v;
        }
        return default;
    }
}
