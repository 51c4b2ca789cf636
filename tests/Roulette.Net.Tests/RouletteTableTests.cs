/*
 * Takes one player through the roulette table's entry rule, from refusal to a seat paid for from
 * the wallet. The test class starts its own server because it changes the starting coins and the
 * minimum buy-in, which other tests must not see. RPC calls create the table and add chips, and
 * the socket joins and plays, both under one session.
 */
using System.Text.Json;
using Roulette.Net.Realtime;

namespace Roulette.Net.Tests;

/// <summary>The server's own roulette table through the client: created and listed by RPC, refused and joined over the socket.</summary>
public class RouletteTableTests : IAsyncLifetime
{
    // New accounts start with 5000 coins; a table asks for 5200, so only a player who collected free chips sits down.
    private readonly TestServer _server = new(o =>
    {
        o.StartingCoins = 5000;
        o.Extra["min-buy-in"] = "5200";
    });

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task A_player_short_of_chips_is_refused_then_sits_down_after_collecting_free_chips()
    {
        using var client = _server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);
        var socket = client.NewSocket();
        var events = new EventRecorder(socket);
        await socket.ConnectAsync(session, connectTimeoutSeconds: 10).Within();

        // The RPC answers with a JSON string, so the quotes around the id have to go before it is
        // used to join.
        var matchId = (await client.RpcAsync(session, "createMatchRoulette", "{}").Within()).Trim('"');
        var listed = await client.RpcAsync(session, "MatchlistRoulette", "{}").Within();
        Assert.Contains(matchId, JsonDocument.Parse(listed).RootElement.EnumerateArray().Select(m => m.GetProperty("match_id").GetString()));

        var refused = await Assert.ThrowsAsync<ApiResponseException>(() => socket.JoinMatchAsync(matchId).Within());
        Assert.Equal((409, "You are Out of Chips"), (refused.StatusCode, refused.Message));

        // The answer is the new balance: 5000 + 500 = 5500, which now covers the 5200 asked for.
        Assert.Equal("5500", await client.RpcAsync(session, "collect_free_chips", "collect_free_chips").Within());
        var match = await socket.JoinMatchAsync(matchId).Within();
        Assert.Equal(session.UserId, match.Self.UserId);

        await socket.SendMatchStateAsync(matchId, 252, "{\"playercoins\":\"5200\",\"playeravatar\":\"avatar1\",\"flagname\":\"usa\"}").Within();
        // Waiting for this message before reading the wallet matters, as the buy-in has been taken
        // by then: 5500 - 5200 = 300.
        var seated = await events.NextAsync<MatchState>(s => s.OpCode == 9874);
        Assert.Null(seated.Sender);
        Assert.Contains(session.Username, seated.Body);
        using var wallet = JsonDocument.Parse((await client.GetAccountAsync(session).Within()).Wallet);
        Assert.Equal(300, wallet.RootElement.GetProperty("coins").GetInt64());

        await socket.LeaveMatchAsync(matchId).Within();
        await socket.CloseAsync().Within();
    }
}
