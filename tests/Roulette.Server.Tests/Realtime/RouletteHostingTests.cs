/*
 * Takes a roulette table from creation to joining on a started server, with one player who can
 * afford the least buy-in and one who cannot. The match id from the create RPC ties the steps
 * together: it must appear in the list, in the first player's join and in the join that the second
 * player is refused.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Bank;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Realtime;

/// <summary>The roulette tables as the host runs them: created and listed by RPC, joined over the socket.</summary>
public sealed class RouletteHostingTests
{
    [Fact]
    public async Task A_table_is_created_listed_and_joined_and_a_poor_player_is_refused()
    {
        await using var server = await TestServer.StartAsync(o => o.Extra["min-buy-in"] = "500");
        using var api = server.Client();
        var rich = await api.NewPlayerAsync();
        var poor = await api.NewPlayerAsync();
        var poorId = (await api.ProfileAsync(poor)).UserId;
        // Spend the poor player's coins at another table so the wallet is below the least buy-in.
        Assert.NotNull(await server.Services.GetRequiredService<ITableBank>().BuyInAsync(poorId, "elsewhere", 4800));

        var created = await api.RpcAsync(rich, "createMatchRoulette", "{}");
        Assert.Equal(HttpStatusCode.OK, created.Status);
        var matchId = created.Text;
        // An OK status alone does not prove that a table exists, so the text is checked against
        // NOMATCHFOUND before it serves as a match id.
        Assert.NotEqual("NOMATCHFOUND", matchId);

        var listed = await api.RpcAsync(rich, "MatchlistRoulette", "{}");
        Assert.Contains(matchId, JsonDocument.Parse(listed.Text).RootElement.EnumerateArray().Select(e => e.GetProperty("match_id").GetString()));

        await using var richSocket = await RealtimeClient.ConnectAsync(server.BaseAddress, rich);
        var joined = await richSocket.JoinAsync(matchId);
        Assert.Equal(matchId, joined.GetProperty("match").GetString());

        await using var poorSocket = await RealtimeClient.ConnectAsync(server.BaseAddress, poor);
        // The join that must fail goes through RequestAsync because the answer itself is examined
        // for its error message.
        var refused = await poorSocket.RequestAsync("join", new { match = matchId });
        Assert.Equal("You are Out of Chips", refused.GetProperty("error").GetProperty("message").GetString());
    }
}
