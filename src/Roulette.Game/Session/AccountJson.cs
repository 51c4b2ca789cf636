using System.Text.Json;

namespace Roulette.Game;

/// <summary>Reading the members of the account's JSON texts.</summary>
internal static class AccountJson
{
    /// <summary>Member <paramref name="name"/> as text: a string's value, any other value's JSON text, "" when absent.</summary>
    public static string Text(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("expected a JSON object");
        if (!root.TryGetProperty(name, out var value)) return "";
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString() ?? "",
            JsonValueKind.Null => "",
            _ => value.GetRawText(),
        };
    }
}
