using Npgsql;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Cluster;

/// <summary>
/// Three server processes on one PostgreSQL and one Redis, three players each on a different process at one
/// table, and the process hosting the table killed with SIGKILL in the middle of a round.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ProcessKillTests(PostgresServer postgres, RedisServer redis) : IClassFixture<PostgresServer>, IClassFixture<RedisServer>
{
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
    private const long StartingCoins = 5000;
    private const int BuyIn = 1000;

    [ClusterFact]
    public async Task A_process_killed_mid_round_loses_no_coin_and_its_table_comes_back_empty_on_a_survivor()
    {
        await using var cluster = await TestCluster.StartAsync(postgres, redis, 3,
            "--betting-seconds", "4", "--restart-timeout-seconds", "2", "--starting-coins", "5000");
        var players = new List<ScriptedPlayer>();
        try
        {
            for (var i = 0; i < 3; i++)
            {
                var player = await ScriptedPlayer.SignInAsync(cluster.Servers[i].BaseAddress, ApiClient.ServerKey, $"cluster-{i}-{Guid.NewGuid():N}");
                await player.ConnectAsync();
                players.Add(player);
            }
            var tableId = await players[0].RpcAsync("createMatchRoulette", Search);
            var host = await HostOfAsync(cluster, cluster.Servers);
            foreach (var player in players)
            {
                Assert.Null(await player.JoinAsync(tableId));
                await player.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(BuyIn, "avatar1", "flagFR"));
            }

            // Two whole rounds across the processes, then bets of a third and the host dies before it closes.
            await RoundPlay.PlayRoundAsync(players);
            await RoundPlay.PlayRoundAsync(players);
            await RoundPlay.NextRoundAsync(players);
            await RoundPlay.BetEachAsync(players);
            var settledBeforeKill = await SettledRoundsAsync(cluster, tableId);
            cluster.Servers[host].Kill();

            var survivors = cluster.Servers.Where((_, i) => i != host).ToArray();
            await cluster.WaitForMembersAsync(survivors, 2);
            // The sockets on survivors are told that the table closed with its silo.
            foreach (var (player, i) in players.Select((p, i) => (p, i)).Where(p => p.i != host))
            {
                await player.WaitForLeftAsync(tableId);
            }
            // The table is built again on a survivor, empty, every stack home, without a player calling it.
            await cluster.WaitUntilAsync(async () => (await StacksAtAsync(cluster, tableId)) == 0 && await TablesOnAsync(cluster, survivors) == 1,
                "the table back on a survivor with its stacks returned");
            Assert.Equal(settledBeforeKill, await SettledRoundsAsync(cluster, tableId));
            var home = new Dictionary<string, long>();
            foreach (var player in players)
            {
                home[player.UserId] = await WalletAsync(cluster, player.UserId);
                Assert.Equal(StartingCoins + await SettledDeltaAsync(cluster, player.UserId), home[player.UserId]);
            }
            // The listing may have lived on the killed process too: its new activation learns the table at the
            // table's next relist, a few seconds later.
            var lister = players[(host + 1) % 3];
            await cluster.WaitUntilAsync(async () => (await lister.RpcAsync("MatchlistRoulette", Search)).Contains(tableId, StringComparison.Ordinal),
                "the table back in the listing");

            // The player of the killed process signs in again at a survivor; everyone sits down and plays on.
            var moved = players[host];
            await moved.DisposeAsync();
            players[host] = await ScriptedPlayer.SignInAsync(survivors[0].BaseAddress, ApiClient.ServerKey, await DeviceOfAsync(cluster, moved.UserId));
            Assert.Equal(moved.UserId, players[host].UserId);
            await players[host].ConnectAsync();
            foreach (var player in players)
            {
                Assert.Null(await player.JoinAsync(tableId));
                await player.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(BuyIn, "avatar1", "flagFR"));
            }
            await RoundPlay.PlayRoundAsync(players);
            Assert.Equal(settledBeforeKill + 1, await SettledRoundsAsync(cluster, tableId));
            foreach (var player in players)
            {
                var (wallet, stack) = (await WalletAsync(cluster, player.UserId), await StackAsync(cluster, tableId, player.UserId));
                Assert.Equal(StartingCoins + await SettledDeltaAsync(cluster, player.UserId), wallet + stack);
                Assert.Equal(home[player.UserId] - BuyIn, wallet);
            }

            // The survivor that does not host the table stops cleanly: it ends its own tables only, so the
            // table plays on for the players whose sockets are on its host.
            var tableHost = survivors[await HostOfAsync(cluster, survivors)];
            var leaving = survivors.Single(s => s != tableHost);
            await leaving.StopAsync(TestCluster.StartLimit);
            var staying = players.Where((_, i) => (i == host ? survivors[0] : cluster.Servers[i]) == tableHost).ToArray();
            Assert.NotEmpty(staying);
            await RoundPlay.NextRoundAsync([.. staying]);
            Assert.Equal(1, (await cluster.HealthAsync(tableHost)).GetProperty("tables").GetInt32());
        }
        catch (Exception e) when (e is not TimeoutException)
        {
            throw new Xunit.Sdk.XunitException($"{e.Message}\n{cluster.Logs}", e);
        }
        finally
        {
            foreach (var player in players)
            {
                await player.DisposeAsync();
            }
        }
    }

    /// <summary>The index of the one process that hosts a table.</summary>
    private static async Task<int> HostOfAsync(TestCluster cluster, IReadOnlyList<ServerProcess> servers)
    {
        var tables = new List<int>();
        foreach (var server in servers)
        {
            tables.Add((await cluster.HealthAsync(server)).GetProperty("tables").GetInt32());
        }
        Assert.Equal(1, tables.Sum());
        return tables.IndexOf(1);
    }

    private static async Task<int> TablesOnAsync(TestCluster cluster, IEnumerable<ServerProcess> servers)
    {
        var sum = 0;
        foreach (var server in servers)
        {
            sum += (await cluster.HealthAsync(server)).GetProperty("tables").GetInt32();
        }
        return sum;
    }

    private static Task<long> WalletAsync(TestCluster cluster, string userId) =>
        ScalarAsync(cluster, "SELECT coins FROM users WHERE id = @a", userId);

    private static Task<long> StackAsync(TestCluster cluster, string tableId, string userId) =>
        ScalarAsync(cluster, "SELECT COALESCE(SUM(amount), 0) FROM table_stacks WHERE table_id = @a AND user_id = @b", tableId, userId);

    private static Task<long> StacksAtAsync(TestCluster cluster, string tableId) =>
        ScalarAsync(cluster, "SELECT COALESCE(SUM(amount), 0) FROM table_stacks WHERE table_id = @a", tableId);

    private static Task<long> SettledRoundsAsync(TestCluster cluster, string tableId) =>
        ScalarAsync(cluster, "SELECT COUNT(*) FROM settled_rounds WHERE table_id = @a", tableId);

    /// <summary>What the player's settled rounds moved, as the ledger records it.</summary>
    private static Task<long> SettledDeltaAsync(TestCluster cluster, string userId) =>
        ScalarAsync(cluster, "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE user_id = @a AND reason LIKE 'round %'", userId);

    private static async Task<string> DeviceOfAsync(TestCluster cluster, string userId)
    {
        await using var connection = new NpgsqlConnection(cluster.Database);
        await connection.OpenAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await using var command = new NpgsqlCommand("SELECT device_id FROM devices WHERE user_id = @a", connection);
        command.Parameters.AddWithValue("a", userId);
        return (string)(await command.ExecuteScalarAsync().WaitAsync(TimeSpan.FromSeconds(10)))!;
    }

    private static async Task<long> ScalarAsync(TestCluster cluster, string sql, string a, string? b = null)
    {
        await using var connection = new NpgsqlConnection(cluster.Database);
        await connection.OpenAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await using var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddWithValue("a", a);
        if (b is not null)
        {
            command.Parameters.AddWithValue("b", b);
        }
        return Convert.ToInt64(await command.ExecuteScalarAsync().WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
