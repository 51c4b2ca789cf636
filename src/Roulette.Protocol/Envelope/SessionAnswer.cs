/*
 * Writes and leniently reads the sign-in answer through shared key constants.
 */
using System.Text.Json;

namespace Roulette.Protocol.Envelope;

/// <summary>The answer to a sign-in: {"token", "created"}.</summary>
public sealed record SessionAnswer(string Token, bool Created)
{
    /// <summary>
    /// The caller must already have opened the object, and closes it afterwards.
    /// </summary>
    public static void WriteMembers(Utf8JsonWriter w, string token, bool created)
    {
        w.WriteString(EnvelopeNames.Token, token);
        w.WriteBoolean(EnvelopeNames.Created, created);
    }

    /// <summary>
    /// Only a JSON true gives Created; 1, "true" or an absent member reads as false, and a missing
    /// token as empty text.
    /// </summary>
    public static SessionAnswer Read(JsonElement e) =>
        new(WireText.String(e, EnvelopeNames.Token),
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(EnvelopeNames.Created, out var created) && created.ValueKind == JsonValueKind.True);
}
