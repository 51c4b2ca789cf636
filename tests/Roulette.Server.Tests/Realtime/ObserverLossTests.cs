using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Grains;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Realtime;

[Collection(SharedServerCollection.Name)]
public sealed class ObserverLossTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    /// <summary>A gateway that has gone away: every delivery fails.</summary>
    private sealed class LostGateway : IMatchObserver
    {
        public Task DeliverAsync(MatchDelivery[] deliveries) => throw new InvalidOperationException("gateway gone");
    }

    /// <summary>Another process's gateway, as the match sees it: records every delivery call.</summary>
    private sealed class RecordingGateway : IMatchObserver
    {
        public System.Collections.Concurrent.ConcurrentQueue<MatchDelivery[]> Calls { get; } = new();

        public Task DeliverAsync(MatchDelivery[] deliveries)
        {
            Calls.Enqueue(deliveries);
            return Task.CompletedTask;
        }
    }

    [Fact]
    public async Task What_one_call_sends_reaches_each_gateway_in_one_delivery_call_in_order()
    {
        var grains = _server.Services.GetRequiredService<IGrainFactory>();
        var match = await _server.Services.GetRequiredService<IMatchRegistry>().CreateAsync(EchoMatchFactory.KindName, new Dictionary<string, string>());
        using var api = _server.Client();
        await using var first = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await using var second = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await first.JoinAsync(match);
        await second.JoinAsync(match);
        var remote = new RecordingGateway();
        var remotePresence = new Presence("far-user", "far", "far-session");
        Assert.True((await grains.GetGrain<IMatchGrain>(match).JoinAsync(remotePresence, grains.CreateObjectReference<IMatchObserver>(remote)).WaitAsync(TestServer.Limit)).Result.Succeeded);
        remote.Calls.Clear();

        await first.RequestAsync("send", new { match, code = 3L, body = "burst" });

        foreach (var socket in new[] { first, second })
        {
            var codes = new List<long>();
            for (var i = 0; i < 3; i++)
            {
                var state = await socket.EventAsync("state", match, m => m.GetProperty("code").GetInt64() is >= 31 and <= 33);
                codes.Add(state.GetProperty("code").GetInt64());
            }
            Assert.Equal([31L, 32L, 33L], codes);
        }
        // The request was answered after the match pushed, so the remote gateway's call has arrived.
        var call = Assert.Single(remote.Calls);
        Assert.Equal([31L, 32L, 33L], call.Select(d => d.Code));
        Assert.All(call, d => Assert.Equal(["far-session"], d.SessionIds));
        // Closed while the recording gateway lives: the server's object reference to it is weak, and a match left
        // open on the shared server would deliver its closing messages to a collected object at the server's
        // stop, waiting for an answer that never comes.
        await grains.GetGrain<IMatchGrain>(match).TerminateAsync("test over").WaitAsync(TestServer.Limit);
        GC.KeepAlive(remote);
    }

    [Fact]
    public async Task Sessions_behind_an_unreachable_gateway_leave_the_match()
    {
        var grains = _server.Services.GetRequiredService<IGrainFactory>();
        var match = await _server.Services.GetRequiredService<IMatchRegistry>().CreateAsync(EchoMatchFactory.KindName, new Dictionary<string, string>());
        using var api = _server.Client();
        await using var socket = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await socket.JoinAsync(match);

        var lost = new LostGateway();
        var lostPresence = new Presence("ghost-user", "ghost", "ghost-session");
        var joined = await grains.GetGrain<IMatchGrain>(match).JoinAsync(lostPresence, grains.CreateObjectReference<IMatchObserver>(lost)).WaitAsync(TestServer.Limit);
        Assert.True(joined.Result.Succeeded);
        await socket.EventAsync("presence", match, m => m.GetProperty("joins").GetArrayLength() == 1);

        // A relay to the ghost fails at its gateway: the ghost leaves, and the others are told.
        await socket.RequestAsync("send", new { match, code = 137L, body = "anyone?" });
        var left = await socket.EventAsync("presence", match, m => m.GetProperty("leaves").GetArrayLength() == 1);
        Assert.Equal("ghost-session", left.GetProperty("leaves")[0].GetProperty("session_id").GetString());
        Assert.Equal("left ghost-session", (await socket.StateAsync(match, 101)).GetProperty("body").GetString());
        Assert.Equal(1, (await _server.Services.GetRequiredService<IMatchRegistry>().ListAsync(EchoMatchFactory.KindName)).Single(l => l.MatchId == match).Size);
        GC.KeepAlive(lost);
    }
}
