using System.Text.Json;

namespace Roulette.Protocol.Envelope;

/// <summary>A presence on the wire: {"user_id", "username", "session_id"}.</summary>
public sealed record WirePresence(string UserId, string Username, string SessionId)
{
    public static void Write(Utf8JsonWriter w, string userId, string username, string sessionId)
    {
        w.WriteStartObject();
        w.WriteString(EnvelopeNames.UserId, userId);
        w.WriteString(EnvelopeNames.Username, username);
        w.WriteString(EnvelopeNames.SessionId, sessionId);
        w.WriteEndObject();
    }

    /// <summary>The presence in <paramref name="e"/>; null when it is not an object. Missing members read as empty text.</summary>
    public static WirePresence? Read(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object
            ? new WirePresence(WireText.String(e, EnvelopeNames.UserId), WireText.String(e, EnvelopeNames.Username), WireText.String(e, EnvelopeNames.SessionId))
            : null;
}
