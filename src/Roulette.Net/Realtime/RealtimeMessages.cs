using System.Text.Json;
using Roulette.Net.Http;

namespace Roulette.Net.Realtime;

/// <summary>Reads the server's realtime JSON objects into this library's records.</summary>
internal static class RealtimeMessages
{
    public static UserPresence? Presence(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object
            ? new UserPresence(JsonBody.String(e, "user_id"), JsonBody.String(e, "username"), JsonBody.String(e, "session_id"))
            : null;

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
        var self = Presence(JsonBody.Member(ok, "self"))
            ?? throw new ApiResponseException(500, "The join answer holds no \"self\" presence.");
        return new Match(JsonBody.String(ok, "match", requestedId), self, Presences(JsonBody.Member(ok, "presences")));
    }

    /// <summary>A "state" event; null when it lacks a readable 64-bit "code".</summary>
    public static MatchState? State(JsonElement e)
    {
        var code = JsonBody.Member(e, "code");
        if (code.ValueKind != JsonValueKind.Number || !code.TryGetInt64(out var opCode))
        {
            return null;
        }
        return new MatchState(JsonBody.String(e, "match"), opCode, JsonBody.String(e, "body"), Presence(JsonBody.Member(e, "from")));
    }

    public static MatchPresenceEvent PresenceEvent(JsonElement e) =>
        new(JsonBody.String(e, "match"), Presences(JsonBody.Member(e, "joins")), Presences(JsonBody.Member(e, "leaves")));

    public static ApiResponseException Error(JsonElement error)
    {
        var status = JsonBody.Member(error, "status");
        var code = status.ValueKind == JsonValueKind.Number && status.TryGetInt32(out var s) ? s : 500;
        var message = JsonBody.String(error, "message");
        return new ApiResponseException(code, message.Length > 0 ? message : "The server refused the request.");
    }
}
