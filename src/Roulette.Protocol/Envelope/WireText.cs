using System.Text.Json;

namespace Roulette.Protocol.Envelope;

/// <summary>Lenient reading of envelope strings, the same on both sides.</summary>
public static class WireText
{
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
}
