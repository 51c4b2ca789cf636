/*
 * Times a sit-down over the network client with no game engine involved, which gives a figure for
 * the protocol steps alone. Sign-in and connecting happen before the clock starts. The clock stops
 * when the server's seat message for this user arrives, seen by a socket handler that completes a
 * task the method awaits. Each network wait has its own 30 s limit.
 */
using System.Diagnostics;
using System.Text.Json.Serialization;
using Roulette.Net;
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;

namespace Roulette.Bench.Seat;

/// <summary>The steps of a sit-down made with the client library alone: list, join (or create and join), buy-in, own seat message.</summary>
internal static class LibraryOnlySeat
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(30);

    public static async Task<double> MeasureAsync(int port)
    {
        using var client = new GameClient("http", "127.0.0.1", port, "quxmoravin");
        var session = await client.AuthenticateDeviceAsync(Guid.NewGuid().ToString("N"), create: true).WaitAsync(_limit);
        await using var socket = client.NewSocket();
        // Continuations run asynchronously, so the code awaiting the seat does not run inside the
        // socket's message handler.
        var seated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        socket.ReceivedMatchState += state =>
        {
            if (state.OpCode == 9874 && MatchJson.TryParse<RoulettePlayerAvatarParsing>(state.Body, out var seat) && seat.Username == session.Username)
                seated.TrySetResult();
        };
        // Connects only after the handler is attached, so no match message can arrive unobserved.
        await socket.ConnectAsync(session).WaitAsync(_limit);

        var watch = Stopwatch.StartNew();
        var payload = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
        var listed = JsonHelper.FromJson<ListEntry>(JsonHelper.Wrap(await client.RpcAsync(session, "MatchlistRoulette", payload).WaitAsync(_limit)));
        Match? match = null;
        foreach (var entry in listed)
        {
            // The first match that accepts the join wins. A refusal by the server moves on to the
            // next entry, while a timeout ends the measurement.
            try { match = await socket.JoinMatchAsync(entry.MatchId).WaitAsync(_limit); break; }
            catch (ApiResponseException) { }
        }
        // Reached with null when the list was empty or every join was refused; only then is a
        // match created, and its cost is part of the time.
        match ??= await socket.JoinMatchAsync(await client.RpcAsync(session, "createMatchRoulette", payload).WaitAsync(_limit)).WaitAsync(_limit);
        await socket.SendMatchStateAsync(match.MatchId, 252, OutgoingBodies.PlayerCoins(500, "avatar1", "usa")).WaitAsync(_limit);
        await seated.Task.WaitAsync(_limit);
        return watch.Elapsed.TotalMilliseconds;
    }

    private sealed record ListEntry
    {
        [JsonPropertyName("match_id")]
        public string MatchId { get; init; } = "";
    }
}
