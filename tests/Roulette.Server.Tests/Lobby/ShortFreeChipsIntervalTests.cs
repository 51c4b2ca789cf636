using System.Net;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Lobby;

/// <summary>The free-chips clock running ahead never shortens the interval, however short it is set.</summary>
public sealed class ShortFreeChipsIntervalTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Free_chips_are_paid_once_per_interval(int interval)
    {
        await using var server = await TestServer.StartAsync(o => o.FreeChipsIntervalSeconds = interval);
        using var client = server.Client();
        var token = await client.NewPlayerAsync();
        var paid = 0;
        // Two tries every second over ten intervals: each interval pays once.
        for (var second = 0; second < 10 * interval; second++)
        {
            for (var attempt = 0; attempt < 2; attempt++)
            {
                if ((await client.RpcAsync(token, "collect_free_chips", "collect_free_chips")).Status == HttpStatusCode.OK)
                {
                    paid++;
                }
            }
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(10, paid);
        Assert.Equal(5000 + 10 * 500, (await client.ProfileAsync(token)).Coins);
    }
}
