using System.Buffers;
using System.Text.Json;
using Roulette.Server.Http;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Hosting;

namespace Roulette.Server.Realtime;

/// <summary>Writes the server's realtime messages: answers to requests and the unasked match events.</summary>
internal static class RealtimeMessages
{
    public static byte[] Ok(long? rid, Action<Utf8JsonWriter>? members = null) => Write(w =>
    {
        WriteRid(w, rid);
        w.WriteStartObject("ok");
        members?.Invoke(w);
        w.WriteEndObject();
    });

    public static byte[] Error(long? rid, int status, string message) => Write(w =>
    {
        WriteRid(w, rid);
        w.WriteStartObject("error");
        w.WriteNumber("status", status);
        w.WriteString("message", message);
        w.WriteEndObject();
    });

    public static byte[] Joined(long? rid, string matchId, Presence self, IEnumerable<Presence> presences) => Ok(rid, w =>
    {
        w.WriteString("match", matchId);
        w.WritePropertyName("self");
        WritePresence(w, self);
        w.WriteStartArray("presences");
        foreach (var p in presences)
        {
            WritePresence(w, p);
        }
        w.WriteEndArray();
    });

    /// <summary>The event of a delivery: "state" or "presence" (a closed match reads as everyone leaving).</summary>
    public static byte[] Event(MatchDelivery d) => Write(w =>
    {
        if (d.Kind == DeliveryKind.State)
        {
            w.WriteString("event", "state");
            w.WriteString("match", d.MatchId);
            w.WriteNumber("code", d.Code);
            w.WriteString("body", d.Body ?? "");
            if (d.From is { } from)
            {
                w.WritePropertyName("from");
                WritePresence(w, from);
            }
            return;
        }
        w.WriteString("event", "presence");
        w.WriteString("match", d.MatchId);
        w.WriteStartArray("joins");
        foreach (var p in d.Joins ?? [])
        {
            WritePresence(w, p);
        }
        w.WriteEndArray();
        w.WriteStartArray("leaves");
        foreach (var p in d.Leaves ?? [])
        {
            WritePresence(w, p);
        }
        w.WriteEndArray();
    });

    private static void WritePresence(Utf8JsonWriter w, Presence p)
    {
        w.WriteStartObject();
        w.WriteString("user_id", p.UserId);
        w.WriteString("username", p.Username);
        w.WriteString("session_id", p.SessionId);
        w.WriteEndObject();
    }

    private static void WriteRid(Utf8JsonWriter w, long? rid)
    {
        if (rid is { } value)
        {
            w.WriteNumber("rid", value);
        }
    }

    private static byte[] Write(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, JsonText.Writer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
