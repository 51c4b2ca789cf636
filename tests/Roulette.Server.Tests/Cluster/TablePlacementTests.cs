using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Cluster;

/// <summary>
/// Two server processes: a table is hosted by the process its creator is connected to, so its players' frames
/// never cross to another process. Placed by load instead, about one table in ten landed on the other process.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class TablePlacementTests(PostgresServer postgres, RedisServer redis) : IClassFixture<PostgresServer>, IClassFixture<RedisServer>
{
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
    // Nine tables through each process, three per player: under the per-player limit of a minute and, all
    // eighteen empty, under the cap on empty tables.
    private const int PlayersEach = 3;
    private const int TablesPerPlayer = 3;

    [ClusterFact]
    public async Task Every_table_is_hosted_by_the_process_it_was_created_through()
    {
        await using var cluster = await TestCluster.StartAsync(postgres, redis, 2);
        await cluster.WaitForMembersAsync(cluster.Servers, 2);
        var created = new HashSet<string>();
        for (var i = 0; i < cluster.Servers.Count; i++)
        {
            for (var p = 0; p < PlayersEach; p++)
            {
                await using var player = await ScriptedPlayer.SignInAsync(cluster.Servers[i].BaseAddress, ApiClient.ServerKey, $"placement-{i}-{Guid.NewGuid():N}");
                await player.ConnectAsync();
                for (var t = 0; t < TablesPerPlayer; t++)
                {
                    Assert.True(created.Add(await player.RpcAsync("createMatchRoulette", Search)));
                }
            }
        }

        var hosted = new List<int>();
        foreach (var server in cluster.Servers)
        {
            hosted.Add((await cluster.HealthAsync(server)).GetProperty("tables").GetInt32());
        }
        Assert.Equal([PlayersEach * TablesPerPlayer, PlayersEach * TablesPerPlayer], hosted);
    }
}
