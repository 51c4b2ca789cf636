/*
 * Turns parsed realtime JSON into the library's records. The readers for a join answer, a match
 * state and a presence event fetch members through JsonBody and hand presence members to the two
 * presence readers. Unreadable input is met differently by case: a bad presence in a list is
 * dropped, a state without a usable code gives null, and a join without a self presence throws.
 */
using System.Text.Json;
using Roulette.Net.Http;
using Roulette.Protocol.Envelope;

namespace Roulette.Net.Realtime;

/// <summary>Reads the server's realtime JSON objects into this library's records.</summary>
internal static class RealtimeMessages
{
    public static UserPresence? Presence(JsonElement e) =>
        WirePresence.Read(e) is { } p ? new UserPresence(p.UserId, p.Username, p.SessionId) : null;

    /// <summary>
    /// Keeps the array's order, but the result can be shorter than the array; a value of another
    /// kind gives an empty list.
    /// </summary>
    public static IReadOnlyList<UserPresence> Presences(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            return [];
        }
        var list = new List<UserPresence>(e.GetArrayLength());
        foreach (var item in e.EnumerateArray())
        {
            if (Presence(item) is { } p)
            {
                list.Add(p);
            }
        }
        return list;
    }

    public static Match Match(JsonElement ok, string requestedId)
    {
        var self = Presence(JsonBody.Member(ok, EnvelopeNames.Self))
            ?? throw new ApiResponseException(500, "The join answer holds no \"self\" presence.");
        return new Match(JsonBody.String(ok, EnvelopeNames.Match, requestedId), self, Presences(JsonBody.Member(ok, EnvelopeNames.Presences)));
    }

    /// <summary>A "state" event; null when it lacks a readable 64-bit EnvelopeNames.Code.</summary>
    public static MatchState? State(JsonElement e)
    {
        var code = JsonBody.Member(e, EnvelopeNames.Code);
        // The kind is tested first because TryGetInt64 throws on an element that is not a number;
        // for 1.5 or a value beyond 64 bits it returns false.
        if (code.ValueKind != JsonValueKind.Number || !code.TryGetInt64(out var opCode))
        {
            return null;
        }
        return new MatchState(JsonBody.String(e, EnvelopeNames.Match), opCode, JsonBody.String(e, EnvelopeNames.Body), Presence(JsonBody.Member(e, EnvelopeNames.From)));
    }

    public static MatchPresenceEvent PresenceEvent(JsonElement e) =>
        new(JsonBody.String(e, EnvelopeNames.Match), Presences(JsonBody.Member(e, EnvelopeNames.Joins)), Presences(JsonBody.Member(e, EnvelopeNames.Leaves)));

    public static ApiResponseException Error(JsonElement error)
    {
        var (code, message) = WireError.Read(error);
        return new ApiResponseException(code, message.Length > 0 ? message : "The server refused the request.");
    }
}
