using System.Text.Encodings.Web;
using System.Text.Json;

namespace Roulette.Server.Http;

/// <summary>Writer settings of every answer: plain UTF-8, quotes in nested JSON texts escaped as \" rather than \u0022.</summary>
internal static class JsonText
{
    public static JsonWriterOptions Writer { get; } = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
}
