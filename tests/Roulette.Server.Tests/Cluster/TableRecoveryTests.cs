/*
 * Starts a full server in the test's own process for each test, since xUnit builds a new instance
 * and calls InitializeAsync every time, so no table, wallet or socket carries over. The tests
 * reach behind the API through the server's service provider to write bank, live-match and
 * directory state by hand, naming a silo that is not running. They then wake or list tables
 * through the grains and check the outcome in the stores, the listing RPC and the health answer.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;
using Roulette.Server.Bank;
using Roulette.Server.Data;
using Roulette.Server.Matches.Grains;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Cluster;

/// <summary>
/// One server standing in for the survivor: a table recorded as live on a silo that is gone, with stacks in
/// the bank, is built again here when it is called, and the listing shows no table of a silo that is not active.
/// </summary>
public sealed class TableRecoveryTests : IAsyncLifetime
{
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
    /// <summary>
    /// Written in the form SiloAddress.ToParsableString gives (address, port, generation), which is
    /// also what the tests compare a live-match record's silo with.
    /// </summary>
    private const string GoneSilo = "S127.0.0.1:1:1";
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private T Service<T>() where T : notnull => _server.Services.GetRequiredService<T>();

    [Fact]
    public async Task A_table_of_a_lost_silo_comes_back_empty_here_with_every_stack_returned_first()
    {
        using var api = _server.Client();
        var (alice, bob) = (await api.NewPlayerAsync(), await api.NewPlayerAsync());
        var (aliceId, bobId) = ((await api.ProfileAsync(alice)).UserId, (await api.ProfileAsync(bob)).UserId);
        var bank = Service<ITableBank>();
        const string table = "0123456789abcdef0123456789abcdef";
        await bank.BuyInAsync(aliceId, table, 700);
        await bank.BuyInAsync(bobId, table, 1200);
        // A stack at a table nobody wakes: it must stay where it is, which shows that a wake
        // returns only its own table's stacks.
        await bank.BuyInAsync(bobId, "another-table", 300);
        await Service<ILiveMatchStore>().PutAsync(new LiveMatch(table, "roulette", new Dictionary<string, string>(), GoneSilo));

        await Service<IGrainFactory>().GetGrain<IMatchGrain>(table).WakeAsync().WaitAsync(TestServer.Limit);

        Assert.Equal([new TableStack("another-table", bobId, 300)], await bank.StacksAsync());
        // Alice had 5000 - 700 = 4300 and gets 700 back. Bob had 5000 - 1200 - 300 = 3500 and gets
        // 1200 back, so 4700, with 300 still at the other table.
        Assert.Equal((5000L, 4700L), (await bank.GetWalletAsync(aliceId), await bank.GetWalletAsync(bobId)));
        var here = Service<ILocalSiloDetails>().SiloAddress.ToParsableString();
        // The wake must also rewrite the live-match record from the lost silo to this one.
        Assert.Equal(here, (await Service<ILiveMatchStore>().FindAsync(table))!.Silo);
        Assert.Contains(table, (await api.RpcAsync(alice, "MatchlistRoulette", Search)).Text);
        var health = await HealthAsync(api);
        Assert.Equal((1, here), (health.GetProperty("tables").GetInt32(), health.GetProperty("silo").GetString()));

        // The table takes players again; a second wake changes nothing.
        await using var socket = await RealtimeClient.ConnectAsync(_server.BaseAddress, alice);
        await socket.JoinAsync(table);
        await Service<IGrainFactory>().GetGrain<IMatchGrain>(table).WakeAsync().WaitAsync(TestServer.Limit);
        Assert.Equal(5000, await bank.GetWalletAsync(aliceId));
        Assert.Equal(1, (await HealthAsync(api)).GetProperty("sockets").GetInt32());
    }

    [Fact]
    public async Task The_listing_leaves_out_tables_whose_silo_is_not_an_active_member()
    {
        using var api = _server.Client();
        var token = await api.NewPlayerAsync();
        var live = (await api.RpcAsync(token, "createMatchRoulette", Search)).Text;
        var directory = Service<IGrainFactory>().GetGrain<IMatchDirectoryGrain>(0);
        // Only the directory hears of this entry; no grain or live-match record stands behind it.
        await directory.PutAsync(new DirectoryEntry("ghost", "roulette", "", 1, GoneSilo)).WaitAsync(TestServer.Limit);

        var listed = await directory.ListAsync("roulette").WaitAsync(TestServer.Limit);

        // Equality on the whole list checks both sides: the entry of the lost silo is dropped and
        // the table of the running silo is kept.
        Assert.Equal([live], listed.Select(e => e.MatchId));
        Assert.DoesNotContain("ghost", (await api.RpcAsync(token, "MatchlistRoulette", Search)).Text);
    }

    [Fact]
    public async Task Health_answers_with_the_silo_its_members_and_what_it_holds()
    {
        using var api = _server.Client();
        var answer = await api.SendAsync(HttpMethod.Get, "v1/health", null, null);

        Assert.Equal(HttpStatusCode.OK, answer.Status);
        var health = answer.Json;
        Assert.Equal("active", health.GetProperty("status").GetString());
        Assert.Equal(Service<ILocalSiloDetails>().SiloAddress.ToParsableString(), health.GetProperty("silo").GetString());
        // The server is fresh and this test opens no socket or table, so the one member is the
        // server itself.
        Assert.Equal((1, 0, 0), (health.GetProperty("members").GetInt32(), health.GetProperty("sockets").GetInt32(), health.GetProperty("tables").GetInt32()));
    }

    private static async Task<JsonElement> HealthAsync(ApiClient api) => (await api.SendAsync(HttpMethod.Get, "v1/health", null, null)).Json;
}
