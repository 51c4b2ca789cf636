using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Roulette.Server.Http;

/// <summary>Reads request bodies within a size limit and picks typed members out of JSON objects.</summary>
internal static class RequestBody
{
    private static readonly JsonDocumentOptions _documentOptions = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    public static async Task<byte[]> ReadBytesAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit)
        {
            throw TooLarge(limit);
        }
        var buffer = new ArrayBufferWriter<byte>(Math.Min(limit, 4096));
        while (true)
        {
            var memory = buffer.GetMemory(1024);
            var read = await request.Body.ReadAsync(memory, request.HttpContext.RequestAborted);
            if (read == 0)
            {
                return buffer.WrittenSpan.ToArray();
            }
            buffer.Advance(read);
            if (buffer.WrittenCount > limit)
            {
                throw TooLarge(limit);
            }
        }
    }

    public static async Task<string> ReadTextAsync(HttpRequest request, int limit)
    {
        var bytes = await ReadBytesAsync(request, limit);
        try
        {
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ApiException(400, "Request body is not UTF-8 text");
        }
    }

    /// <summary>The body as a JSON object (a copy that outlives the request).</summary>
    public static async Task<JsonElement> ReadObjectAsync(HttpRequest request, int limit)
    {
        var bytes = await ReadBytesAsync(request, limit);
        return ParseObject(bytes, "Request body");
    }

    /// <summary>
    /// <paramref name="json"/> as a JSON object. A member given twice is refused: which of the two counts would
    /// otherwise depend on the reader.
    /// </summary>
    public static JsonElement ParseObject(ReadOnlyMemory<byte> json, string what)
    {
        try
        {
            using var document = JsonDocument.Parse(json, _documentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ApiException(400, what + " must be a JSON object");
            }
            return document.RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new ApiException(400, what + " is not valid JSON (or gives a member twice)");
        }
    }

    public static JsonElement ParseObject(string json, string what) => ParseObject(Encoding.UTF8.GetBytes(json), what);

    /// <summary>A string member; null when absent; a wrong type or a length outside the limits is refused.</summary>
    public static string? OptionalString(JsonElement obj, string name, int maxLength)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new ApiException(400, $"\"{name}\" must be a string");
        }
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no text.
            throw new ApiException(400, $"\"{name}\" is not valid text");
        }
        if (text.Length > maxLength)
        {
            throw new ApiException(400, $"\"{name}\" must be at most {maxLength} characters");
        }
        return text;
    }

    public static string RequiredString(JsonElement obj, string name, int maxLength) =>
        OptionalString(obj, name, maxLength) is { Length: > 0 } text ? text : throw new ApiException(400, $"\"{name}\" is required");

    /// <summary>The query flag "create": absent or "false" is false, "true" is true, anything else is refused.</summary>
    public static bool CreateFlag(HttpRequest request)
    {
        var value = request.Query["create"].ToString();
        return value.ToLowerInvariant() switch
        {
            "" or "false" => false,
            "true" => true,
            _ => throw new ApiException(400, "\"create\" must be true or false"),
        };
    }

    public static bool HasControlCharacters(string text) => text.Any(char.IsControl);

    private static ApiException TooLarge(int limit) => new(413, $"Request body is too large (limit {limit} bytes)");
}
