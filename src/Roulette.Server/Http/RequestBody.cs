using System.Buffers;
using System.Text;
using System.Text.Json;
using Roulette.Server.Common;

namespace Roulette.Server.Http;

/// <summary>Reads request bodies within a size limit; <see cref="JsonInput"/> picks the members out.</summary>
internal static class RequestBody
{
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
        return JsonInput.ParseObject(bytes, "Request body");
    }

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

    private static ApiException TooLarge(int limit) => new(413, $"Request body is too large (limit {limit} bytes)");
}
