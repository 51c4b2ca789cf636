using System.Text;
using System.Text.Json;

namespace Roulette.Server.Common;

/// <summary>Picks typed members out of JSON objects that callers send; anything out of shape is a <see cref="BadInputException"/>.</summary>
public static class JsonInput
{
    private static readonly JsonDocumentOptions _documentOptions = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    /// <summary>
    /// <paramref name="json"/> as a JSON object (a copy that outlives the text). A member given twice is
    /// refused: which of the two counts would otherwise depend on the reader.
    /// </summary>
    public static JsonElement ParseObject(ReadOnlyMemory<byte> json, string what)
    {
        // The JSON reader leaves invalid UTF-8 inside member names to whoever reads the name, which then throws.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span))
        {
            throw new BadInputException(what + " is not UTF-8 text");
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, _documentOptions);
        }
        catch (JsonException)
        {
            throw new BadInputException(what + " is not valid JSON (or gives a member twice)");
        }
        catch (InvalidOperationException)
        {
            // The check for a member given twice reads every name, and a name with an escaped lone surrogate cannot be read.
            throw new BadInputException(what + " holds a string that is not valid text");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new BadInputException(what + " must be a JSON object");
            }
            if (JsonTextCheck.HasUnreadableText(document.RootElement, deep: true))
            {
                throw new BadInputException(what + " holds a string that is not valid text");
            }
            return document.RootElement.Clone();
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
            throw new BadInputException($"\"{name}\" must be a string");
        }
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no text.
            throw new BadInputException($"\"{name}\" is not valid text");
        }
        if (text.Length > maxLength)
        {
            throw new BadInputException($"\"{name}\" must be at most {maxLength} characters");
        }
        return text;
    }

    public static string RequiredString(JsonElement obj, string name, int maxLength) =>
        OptionalString(obj, name, maxLength) is { Length: > 0 } text ? text : throw new BadInputException($"\"{name}\" is required");

    public static bool HasControlCharacters(string text) => text.Any(char.IsControl);
}
