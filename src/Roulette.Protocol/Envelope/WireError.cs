using System.Text.Json;

namespace Roulette.Protocol.Envelope;

/// <summary>A refusal on the wire: {"status", "message"}, the body of a refused HTTP call and the "error" of a realtime answer.</summary>
public sealed record WireError(int Status, string Message)
{
    /// <summary>Writes the two members into the object being written.</summary>
    public static void WriteMembers(Utf8JsonWriter w, int status, string message)
    {
        w.WriteNumber(EnvelopeNames.Status, status);
        w.WriteString(EnvelopeNames.Message, message);
    }

    /// <summary>The refusal in <paramref name="e"/>; a missing or unreadable status reads as <paramref name="fallbackStatus"/>.</summary>
    public static WireError Read(JsonElement e, int fallbackStatus = 500)
    {
        var status = e.ValueKind == JsonValueKind.Object && e.TryGetProperty(EnvelopeNames.Status, out var s)
            && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out var code) ? code : fallbackStatus;
        return new WireError(status, WireText.String(e, EnvelopeNames.Message));
    }
}
