/*
 * Checks that the presence, error and session pieces of the envelope survive a round trip, and how
 * their readers treat unexpected shapes. Written collects what a writer emits into one JSON
 * object, which the matching Read must turn back into an equal record.
 */
using System.Buffers;
using System.Text.Json;
using Roulette.Protocol.Envelope;

namespace Roulette.Protocol.Tests;

public sealed class EnvelopeTests
{
    private static JsonElement Written(Action<Utf8JsonWriter> members)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The inner block disposes the writer, which flushes it; parsing before that could see an
        // incomplete buffer.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }
        return JsonDocument.Parse(buffer.WrittenMemory).RootElement.Clone();
    }

    [Fact]
    public void What_one_side_writes_the_other_reads_back()
    {
        var presence = Written(w =>
        {
            // Write emits a complete value and so needs a property name first, while the
            // WriteMembers methods add to the object already open.
            w.WritePropertyName(EnvelopeNames.Self);
            WirePresence.Write(w, "u1", "ann", "s1");
        }).GetProperty(EnvelopeNames.Self);
        Assert.Equal(new WirePresence("u1", "ann", "s1"), WirePresence.Read(presence));
        Assert.Equal(new WireError(409, "Username is already in use"), WireError.Read(Written(w => WireError.WriteMembers(w, 409, "Username is already in use"))));
        Assert.Equal(new SessionAnswer("t.o.k", true), SessionAnswer.Read(Written(w => SessionAnswer.WriteMembers(w, "t.o.k", true))));
    }

    /// <summary>
    /// Each field falls back alone: the text "429" gives 500 but keeps its message, and 4e10 is too
    /// large for an int.
    /// </summary>
    [Theory]
    [InlineData("[1]", 500, "")]
    [InlineData("{\"status\":\"429\",\"message\":\"slow down\"}", 500, "slow down")]
    [InlineData("{\"status\":401}", 401, "")]
    [InlineData("{\"status\":4e10,\"message\":null}", 500, "")]
    public void A_refusal_that_is_not_quite_the_shape_reads_with_the_fallback(string json, int status, string message)
    {
        Assert.Equal(new WireError(status, message), WireError.Read(JsonDocument.Parse(json).RootElement));
    }

    [Theory]
    [InlineData("\"ann\"")]
    [InlineData("null")]
    [InlineData("[]")]
    public void A_presence_that_is_not_an_object_is_none(string json)
    {
        Assert.Null(WirePresence.Read(JsonDocument.Parse(json).RootElement));
    }
}
