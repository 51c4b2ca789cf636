using System.Buffers;
using System.Text.Json;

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

    /// <summary>A string member, or <paramref name="fallback"/> when it is absent or null.</summary>
    public static string String(JsonElement obj, string name, string fallback = "")
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString() ?? fallback,
                JsonValueKind.Null or JsonValueKind.Undefined => fallback,
                // A member that should be text but came as JSON (a wallet sent as an object) is kept as its JSON text.
                _ => v.GetRawText(),
            };
        }
        return fallback;
    }

    public static JsonElement Member(JsonElement obj, string name)
    {
        if (obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var v))
        {
            return v;
        }
        return default;
    }
}
