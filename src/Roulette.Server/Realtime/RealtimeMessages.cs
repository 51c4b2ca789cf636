/*
 * Turns answers and match events into UTF-8 JSON, each returned as a byte array of its own. The
 * public methods hand their values as state to a static callback, and Write adds the outer braces
 * around the members it writes. Write works in a buffer and writer shared by all calls on a
 * thread, so a callback must stay synchronous and must not call Write itself, which would reset
 * the message in progress.
 */
using System.Buffers;
using System.Text.Json;
using Roulette.Protocol.Envelope;
using Roulette.Server.Http;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Grains;

namespace Roulette.Server.Realtime;

/// <summary>Writes the server's realtime messages: answers to requests and the unasked match events.</summary>
internal static class RealtimeMessages
{
    // The answer to most requests (ping, send, leave): written often, so it takes no closure.
    public static byte[] Ok(long? rid) => Write(rid, static (w, rid) =>
    {
        WriteRid(w, rid);
        w.WriteStartObject(EnvelopeNames.Ok);
        w.WriteEndObject();
    });

    public static byte[] Error(long? rid, int status, string message) => Write((rid, status, message), static (w, e) =>
    {
        WriteRid(w, e.rid);
        w.WriteStartObject(EnvelopeNames.Error);
        WireError.WriteMembers(w, e.status, e.message);
        w.WriteEndObject();
    });

    public static byte[] Joined(long? rid, string matchId, Presence self, IEnumerable<Presence> presences) => Write((rid, matchId, self, presences), static (w, j) =>
    {
        WriteRid(w, j.rid);
        w.WriteStartObject(EnvelopeNames.Ok);
        w.WriteString(EnvelopeNames.Match, j.matchId);
        w.WritePropertyName(EnvelopeNames.Self);
        WritePresence(w, j.self);
        w.WriteStartArray(EnvelopeNames.Presences);
        foreach (var p in j.presences)
        {
            WritePresence(w, p);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>The event of a delivery: "state" or "presence" (a closed match reads as everyone leaving).</summary>
    public static byte[] Event(MatchDelivery delivery) => Write(delivery, static (w, d) =>
    {
        // State returns early; any other kind is written as a presence event, with null joins or
        // leaves as empty arrays.
        if (d.Kind == DeliveryKind.State)
        {
            w.WriteString(EnvelopeNames.Event, EnvelopeNames.StateEvent);
            w.WriteString(EnvelopeNames.Match, d.MatchId);
            w.WriteNumber(EnvelopeNames.Code, d.Code);
            // A null body becomes "", so the member is always there, while "from" is left out when
            // there is no sender.
            w.WriteString(EnvelopeNames.Body, d.Body ?? "");
            if (d.From is { } from)
            {
                w.WritePropertyName(EnvelopeNames.From);
                WritePresence(w, from);
            }
            return;
        }
        w.WriteString(EnvelopeNames.Event, EnvelopeNames.PresenceEvent);
        w.WriteString(EnvelopeNames.Match, d.MatchId);
        w.WriteStartArray(EnvelopeNames.Joins);
        foreach (var p in d.Joins ?? [])
        {
            WritePresence(w, p);
        }
        w.WriteEndArray();
        w.WriteStartArray(EnvelopeNames.Leaves);
        foreach (var p in d.Leaves ?? [])
        {
            WritePresence(w, p);
        }
        w.WriteEndArray();
    });

    private static void WritePresence(Utf8JsonWriter w, Presence p) => WirePresence.Write(w, p.UserId, p.Username, p.SessionId);

    /// <summary>
    /// Without a rid the member is omitted, not written as null; this happens when a request had
    /// none or failed before it was read.
    /// </summary>
    private static void WriteRid(Utf8JsonWriter w, long? rid)
    {
        if (rid is { } value)
        {
            w.WriteNumber(EnvelopeNames.Rid, value);
        }
    }

    // One buffer and writer per thread, reused: a message costs only its own bytes.
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? _buffer;

    /// <summary>
    /// Created on first use in Write, because a ThreadStatic initializer would run for one thread
    /// only.
    /// </summary>
    [ThreadStatic]
    private static Utf8JsonWriter? _writer;

    /// <summary>
    /// Compared with the buffer's capacity, not the message length: 65,536 bytes is still kept,
    /// anything above is dropped.
    /// </summary>
    private const int KeptBufferBytes = 64 * 1024;

    private static byte[] Write<TState>(TState state, Action<Utf8JsonWriter, TState> members)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(1024);
        var writer = _writer ??= new Utf8JsonWriter(buffer, JsonText.Writer);
        buffer.ResetWrittenCount();
        writer.Reset(buffer);
        try
        {
            writer.WriteStartObject();
            members(writer, state);
            writer.WriteEndObject();
            writer.Flush();
            // Copied out because the next message on this thread overwrites the buffer.
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            writer.Reset(buffer);
            if (buffer.Capacity > KeptBufferBytes)
            {
                // A rare large message: do not keep its buffer for the life of the thread.
                _buffer = null;
                // The writer still refers to the large buffer and would keep it alive, so both go
                // together.
                _writer = null;
            }
        }
    }
}
