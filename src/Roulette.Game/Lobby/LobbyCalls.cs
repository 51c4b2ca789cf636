using System.Text.Json;
using Roulette.Net;

namespace Roulette.Game;

/// <summary>The lobby's server calls, through the session manager's client and session.</summary>
internal static class LobbyCalls
{
    public static (GameClient Client, Session Session) Connection(GameServices services)
    {
        var manager = services.Sessions ?? throw new InvalidOperationException("no session manager");
        var session = manager.Session ?? throw new InvalidOperationException("not signed in");
        return (manager.Client, session);
    }

    public static Task<string> RpcAsync(GameServices services, string id, string payload = "")
    {
        var (client, session) = Connection(services);
        return client.RpcAsync(session, id, payload);
    }

    /// <summary>A payload of one string member, as the lobby's RPCs take them: {"Value":"200"}.</summary>
    public static string OneMember(string member, string value) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { [member] = value });

    /// <summary>The HTTP status of a refused call, or 0 for any other failure.</summary>
    public static int StatusOf(Exception e) => e is ApiResponseException refused ? refused.StatusCode : 0;
}
