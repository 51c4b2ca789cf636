using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Roulette.Protocol.Json;

/// <summary>
/// The one JSON configuration of match bodies. Reading: keys match fields by exact case, absent keys keep
/// the field's default, unknown keys are ignored, a string where a number is declared (or the reverse) is
/// unreadable. Writing: compact, keys in declaration order, only the characters JSON requires escaped, so
/// equal values give byte-for-byte equal text.
/// </summary>
public static class MatchJson
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        IncludeFields = false,
        RespectNullableAnnotations = true,
    };

    /// <summary>Reads a body into a new <typeparamref name="T"/>; throws <see cref="MatchBodyException"/> when it cannot.</summary>
    public static T Parse<T>(string? json) where T : class
    {
        if (string.IsNullOrWhiteSpace(json))
            throw new MatchBodyException($"empty body for {typeof(T).Name}");
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options)
                ?? throw new MatchBodyException($"body for {typeof(T).Name} is null");
        }
        catch (JsonException e)
        {
            throw new MatchBodyException($"unreadable body for {typeof(T).Name}: {e.Message}", e);
        }
        catch (NotSupportedException e)
        {
            throw new MatchBodyException($"unreadable body for {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>Like <see cref="Parse{T}"/>, reporting an unreadable body by returning false.</summary>
    public static bool TryParse<T>(string? json, [NotNullWhen(true)] out T? value) where T : class
    {
        try
        {
            value = Parse<T>(json);
            return true;
        }
        catch (MatchBodyException)
        {
            value = null;
            return false;
        }
    }

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Reads a body that is one JSON string (the table-closing message): quotes removed, escapes resolved.
    /// </summary>
    public static string ParseJsonString(string? json)
    {
        try
        {
            return JsonSerializer.Deserialize<string>(json ?? "", Options)
                ?? throw new MatchBodyException("body is null, not a string");
        }
        catch (JsonException e)
        {
            throw new MatchBodyException("body is not one JSON string: " + e.Message, e);
        }
    }

    /// <summary>Writes one text as a JSON string body.</summary>
    public static string WriteJsonString(string text) => JsonSerializer.Serialize(text, Options);

    /// <summary>Reads a JSON object whose values are all strings (the leave-player body).</summary>
    public static IReadOnlyDictionary<string, string> ParseTextMap(string? json)
        => Parse<Dictionary<string, string>>(json);
}
