/*
 * Builds the complete object in memory before sending, so a members callback that throws leaves
 * the response unstarted and still replaceable by an error answer.
 */
using System.Buffers;
using System.Text.Json;

namespace Roulette.Server.Http;

/// <summary>Writes an answer (200 unless told otherwise): one JSON object whose members the caller writes.</summary>
internal static class JsonAnswer
{
    public static async Task WriteAsync(HttpContext context, Action<Utf8JsonWriter> members, int status = 200)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var buffer = new ArrayBufferWriter<byte>(256);
        // The block must close before the buffer is sent, because disposal flushes the writer.
        using (var writer = new Utf8JsonWriter(buffer, JsonText.Writer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted);
    }
}
