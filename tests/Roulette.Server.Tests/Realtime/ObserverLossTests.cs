using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Hosting;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Realtime;

[Collection(SharedServerCollection.Name)]
public sealed class ObserverLossTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    /// <summary>A gateway that has gone away: every delivery fails.</summary>
    private sealed class LostGateway : IMatchObserver
    {
        public Task DeliverAsync(MatchDelivery delivery) => throw new InvalidOperationException("gateway gone");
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
