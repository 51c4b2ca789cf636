using System.Diagnostics;
using Roulette.Net;
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Bench.Seat;

/// <summary>The steps of a sit-down made with the client library alone: list, join (or create and join), buy-in, own seat message.</summary>
internal static class LibraryOnlySeat
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(30);

    public static async Task<double> MeasureAsync(int port)
    {
        using var client = new GameClient("http", "127.0.0.1", port, "quxmoravin");
        var session = await client.AuthenticateDeviceAsync(Guid.NewGuid().ToString("N"), create: true).WaitAsync(s_limit);
        await using var socket = client.NewSocket();
        var seated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.ReceivedMatchState += state =>
        {
            if (state.OpCode == 9874 && MatchJson.TryParse<RoulettePlayerAvatarParsing>(state.Body, out var seat) && seat.Username == session.Username)
                seated.TrySetResult();
        };
        await socket.ConnectAsync(session).WaitAsync(s_limit);

        var watch = Stopwatch.StartNew();
        var payload = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
        var listed = JsonHelper.FromJson<ListEntry>(JsonHelper.Wrap(await client.RpcAsync(session, "MatchlistRoulette", payload).WaitAsync(s_limit)));
        Match? match = null;
        foreach (var entry in listed)
        {
            try { match = await socket.JoinMatchAsync(entry.match_id).WaitAsync(s_limit); break; }
            catch (ApiResponseException) { }
        }
        match ??= await socket.JoinMatchAsync(await client.RpcAsync(session, "createMatchRoulette", payload).WaitAsync(s_limit)).WaitAsync(s_limit);
        await socket.SendMatchStateAsync(match.MatchId, 252, OutgoingBodies.PlayerCoins(500, "avatar1", "usa")).WaitAsync(s_limit);
        await seated.Task.WaitAsync(s_limit);
        return watch.Elapsed.TotalMilliseconds;
    }

    private sealed record ListEntry
    {
        public string match_id { get; init; } = "";
    }
}
