/*
 * Exercises starting and stopping the server as a whole: coins on a table survive a shutdown,
 * servers side by side do not collide, and a taken port fails the start. The first test depends on
 * its order: match and socket must be live before the stop begins, and the wallet is read again
 * only after a restart on the same data directory.
 */
using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Bank;
using Roulette.Server.Matches;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Hosting;

public sealed class LifecycleTests
{
    [Fact]
    public async Task Stopping_terminates_live_matches_and_a_restart_returns_stacks_to_wallets()
    {
        await using var server = await TestServer.StartAsync();
        using var api = server.Client();
        var token = await api.NewPlayerAsync();
        var userId = (await api.ProfileAsync(token)).UserId;
        var bank = server.Services.GetRequiredService<ITableBank>();
        Assert.NotNull(await bank.BuyInAsync(userId, "table-a", 1200));
        // A new player's 5000 coins less the buy-in of 1200 leave 3800.
        Assert.Equal(3800, (await api.ProfileAsync(token)).Coins);

        var match = await server.Services.GetRequiredService<IMatchRegistry>().CreateAsync(EchoMatchFactory.KindName, new Dictionary<string, string>());
        var socket = await RealtimeClient.ConnectAsync(server.BaseAddress, token);
        await socket.JoinAsync(match);

        // Not awaited yet, because the farewell and the close status are read while the server is
        // stopping.
        var stopping = server.Server.StopAsync();
        var farewell = await socket.StateAsync(match, 8);
        Assert.Equal("server shutting down", farewell.GetProperty("body").GetString());
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, await socket.ClosedAsync());
        await stopping.WaitAsync(TestServer.Limit);
        await socket.DisposeAsync();

        await server.RestartAsync();
        // The restarted server may listen on another port, so the earlier client is of no use
        // here.
        using var again = server.Client();
        Assert.Equal(5000, (await again.ProfileAsync(token)).Coins);
        // No stack may remain, or the 1200 coins would exist both in the wallet and on the table.
        Assert.Empty(await server.Services.GetRequiredService<ITableBank>().StacksAsync());
    }

    [Fact]
    public async Task Parallel_servers_pick_their_own_ports_and_directories()
    {
        var servers = await Task.WhenAll(TestServer.StartAsync(), TestServer.StartAsync());
        try
        {
            Assert.NotEqual(servers[0].Server.Port, servers[1].Server.Port);
            Assert.NotEqual(servers[0].Server.DataDirectory, servers[1].Server.DataDirectory);
            foreach (var s in servers)
            {
                using var api = s.Client();
                Assert.False(string.IsNullOrEmpty(await api.NewPlayerAsync()));
            }
        }
        finally
        {
            foreach (var s in servers)
            {
                await s.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start_with_an_error()
    {
        await using var first = await TestServer.StartAsync();
        var error = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(o => o.Port = first.Server.Port));
        // ToString includes inner exceptions, so the bind error is found even when another
        // exception wraps it.
        Assert.Contains("address", error.ToString(), StringComparison.OrdinalIgnoreCase);
        using var api = first.Client();
        Assert.False(string.IsNullOrEmpty(await api.NewPlayerAsync()));
    }
}
