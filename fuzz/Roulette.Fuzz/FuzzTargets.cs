/*
 * Turns a target name into a running session. The two in-process targets are built directly; the
 * others first start a loopback server, then either take a table seat for the socket targets or
 * create a player and build an HttpBodyTarget. The returned session owns whatever was started, so
 * the caller must dispose it. A new name needs an entry in Names and a branch in OpenAsync or
 * HttpTarget.
 */
using Roulette.Fuzz.Targets;
using Call = Roulette.Fuzz.Targets.HttpBodyTarget.Call;

namespace Roulette.Fuzz;

/// <summary>Every fuzz target by name: one per parser of outside input.</summary>
internal static class FuzzTargets
{
    public static IReadOnlyList<string> Names { get; } =
        ["match-body", "session-token", "http-auth", "account-update", "storage-read", "rpc-payload", "socket-envelope", "table-message"];

    /// <summary>
    /// Order matters: the seeds of rpc-payload refer to these ids by position, so number 3 sends
    /// its body to watchads. Inserting an id in the middle would pair later payloads with the wrong
    /// call.
    /// </summary>
    private static readonly string[] _rpcIds =
    [
        "getAppVersion", "get_server_timestamp", "collect_free_chips", "watchads", "SelectInGameCurrencyAvatar",
        "UpdatePlayerProfileFlag", "buymessages", "buyemojies", "MatchlistRoulette", "createMatchRoulette",
    ];

    public static async Task<FuzzSession> OpenAsync(string name)
    {
        if (name == "match-body")
            return new FuzzSession(new MatchBodyTarget());
        if (name == "session-token")
            return new FuzzSession(new SessionTokenTarget());
        // Checked before the server starts, so a mistyped name costs no startup and the message
        // can list the valid ones.
        if (!Names.Contains(name))
            throw new ArgumentException($"unknown fuzz target \"{name}\"; known: {string.Join(", ", Names)}");

        var server = await LoopbackServer.StartAsync();
        try
        {
            switch (name)
            {
                case "socket-envelope":
                case "table-message":
                    var seat = await TableSeat.OpenAsync(server, name);
                    IFuzzTarget socketTarget = name == "socket-envelope" ? new SocketEnvelopeTarget(server, seat) : new TableMessageTarget(server, seat);
                    // The session disposes its parts in the order given, so the seat closes while
                    // the server is still running.
                    return new FuzzSession(socketTarget, seat, server);
                default:
                    var token = await server.NewPlayerAsync("fuzz-" + name);
                    return new FuzzSession(HttpTarget(name, server, token), server);
            }
        }
        catch
        {
            // Until a session is returned nobody else owns the server, so a failure while seating
            // or creating the player must stop it here.
            await server.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Each seed pairs an index into the call list with a body. HttpBodyTarget stores that index as
    /// the first input byte and takes it modulo the number of calls, so a mutated byte still
    /// selects a valid call. With four calls, byte 6 selects call 2.
    /// </summary>
    private static HttpBodyTarget HttpTarget(string name, LoopbackServer server, string token) => name switch
    {
        "http-auth" => new HttpBodyTarget(name, server, token,
            [
                new Call(HttpMethod.Post, "v1/auth/device?create=false", true), new Call(HttpMethod.Post, "v1/auth/device?create=true", true),
                new Call(HttpMethod.Post, "v1/auth/email?create=false", true), new Call(HttpMethod.Post, "v1/auth/email?create=true", true),
            ],
            [
                (0, "{\"id\":\"fuzz-http-auth\"}"),
                (1, "{\"id\":\"d3f1c2a0-device\",\"username\":\"lucky_7\"}"),
                (2, "{\"email\":\"ann@example.com\",\"password\":\"correct horse\"}"),
                (3, "{\"email\":\"Zoë.Smith+tables@example.co.uk\",\"password\":\"12345678\",\"username\":\"zoe.s\"}"),
            ]),
        "account-update" => new HttpBodyTarget(name, server, token,
            [new Call(HttpMethod.Put, "v1/account", false)],
            [(0, "{\"display_name\":\"Ace\"}"), (0, "{\"display_name\":\"  Lucky \u2764\ufe0f 7  \"}"), (0, "{}")]),
        "storage-read" => new HttpBodyTarget(name, server, token,
            [new Call(HttpMethod.Post, "v1/storage/read", false)],
            [
                (0, "{\"objects\":[{\"collection\":\"Avatars\",\"key\":\"avatars\",\"user_id\":\"\"}]}"),
                (0, "{\"objects\":[{\"collection\":\"Flags\",\"key\":\"flags\"},{\"collection\":\"Avatars\",\"key\":\"avatars\",\"user_id\":\"someone-else\"}]}"),
            ]),
        "rpc-payload" => new HttpBodyTarget(name, server, token,
            _rpcIds.Select(id => new Call(HttpMethod.Post, "v1/rpc/" + id, false)).ToList(),
            [
                (0, "{}"), (1, "timestamp"), (2, "collect_free_chips"), (3, "{\"Value\":\"200\"}"),
                (4, "{\"AVATARNAME\":\"avatar5\"}"), (5, "{\"FlagName\":\"india\"}"), (6, "{\"MessagePack\":\"chatpack1\"}"),
                (7, "{\"EmojiePack\":\"fruite4\"}"), (8, "{\"label\":\"roulette\"}"), (9, "{}"),
            ]),
        _ => throw new ArgumentException(name),
    };
}
