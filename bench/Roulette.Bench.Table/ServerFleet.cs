using System.Diagnostics;
using Roulette.Bench.Cluster;
using Roulette.Bench.Load;
using Roulette.Server.Common;

namespace Roulette.Bench.Table;

/// <summary>
/// The server processes of a <c>--separate</c> run, each on its own loopback port: one on SQLite in its own data
/// directory (the default), or several in one cluster: a throw-away PostgreSQL database that they share, a
/// throw-away Redis for the membership, mutual TLS between the silos and one token signing key (the cluster
/// benchmark's <see cref="ServerGroup"/>, <see cref="PostgresInstance"/> and <see cref="RedisInstance"/>). All of it
/// is stopped on dispose, and on Ctrl-C or a termination signal through <see cref="Leftovers"/>.
/// </summary>
internal sealed class ServerFleet : IAsyncDisposable
{
    /// <summary>Environment variables with this prefix are handed to every server process without it.</summary>
    public const string ServerEnvironmentPrefix = "BENCH_SERVER_";

    // Disposed last to first: the servers, then Redis, then PostgreSQL.
    private readonly List<IAsyncDisposable> _owned = [];
    private ServerGroup? _group;

    private ServerFleet()
    {
    }

    public IReadOnlyList<SpawnedServer> Servers { get; private set; } = [];

    /// <summary>Where the servers keep their data and how they found each other, for the report.</summary>
    public string Description { get; private set; } = "";

    /// <summary>The server runtime settings given with <see cref="ServerEnvironmentPrefix"/>, as NAME=VALUE.</summary>
    public static string[] ServerEnvironment() =>
        [.. Environment.GetEnvironmentVariables().Keys.OfType<string>()
            .Where(k => k.StartsWith(ServerEnvironmentPrefix, StringComparison.Ordinal) && k.Length > ServerEnvironmentPrefix.Length).Order()
            .Select(k => k[ServerEnvironmentPrefix.Length..] + "=" + Environment.GetEnvironmentVariable(k))];

    /// <param name="count">server processes; more than one form a cluster on PostgreSQL</param>
    /// <param name="postgres">PostgreSQL for a single server too, to tell the database's cost from the cluster's</param>
    /// <param name="options">the run's server settings (key, coins, tables, round timings in <see cref="ServerOptions.Extra"/>)</param>
    public static async Task<ServerFleet> StartAsync(int count, bool postgres, ServerOptions options, int tables, int? bettingSeconds)
    {
        var environment = ServerEnvironment();
        var fleet = new ServerFleet();
        try
        {
            if (count == 1 && !postgres)
            {
                List<string> args = ["--starting-coins", options.StartingCoins.ToString()];
                foreach (var (key, value) in options.Extra)
                {
                    args.AddRange(["--" + key, value ?? ""]);
                }
                var server = await Started("the server", SpawnedServer.StartAsync(ServerGroup.ServerAssembly, options.ServerKey, args, environment));
                fleet._owned.Add(server);
                var pid = server.ProcessId!.Value;
                fleet._owned.Add(new Untrack(Leftovers.Track(() => Process.GetProcessById(pid).Kill())));
                fleet.Servers = [server];
                fleet.Description = "SQLite in the server's data directory";
                return fleet;
            }

            if (PostgresInstance.FindBinaries(out var noPostgres) is not { } binaries)
                throw new RunEndedException($"Cannot start PostgreSQL: {noPostgres}.");
            int? redisPort = null;
            if (count > 1)
            {
                if (RedisInstance.FindServer(out var noRedis) is not { } redisServer)
                    throw new RunEndedException($"Cannot start Redis for the cluster's membership: {noRedis}; tools/cluster.sh installs it.");
                var redis = await Started("Redis", RedisInstance.StartAsync(redisServer));
                fleet._owned.Add(redis);
                redisPort = redis.Port;
            }
            // Each server's pool holds up to 100 connections, and one more listens for notices.
            var database = await Started("PostgreSQL", PostgresInstance.StartAsync(binaries, 110 * count + 20));
            fleet._owned.Add(database);
            var connection = await database.NewDatabaseAsync("tables");
            fleet._group = await Started($"{count} server processes", ServerGroup.StartAsync(count, options.ServerKey, connection, redisPort, tables, bettingSeconds, environment));
            fleet._owned.Add(fleet._group);
            fleet.Servers = fleet._group.Servers;
            fleet.Description = $"PostgreSQL on 127.0.0.1:{database.Port}; membership: {fleet._group.Membership}";
            if (count > 1 && !await fleet._group.WaitForMembersAsync())
                throw new RunEndedException($"The {count} server processes did not all report themselves active members of one cluster within a minute.");
            return fleet;
        }
        catch
        {
            await fleet.DisposeAsync();
            throw;
        }
    }

    /// <summary>A server process's CPU time so far (user and system, from /proc).</summary>
    public TimeSpan Cpu(int server) => Figures.CpuTime(Servers[server].ProcessId!.Value) ?? TimeSpan.Zero;

    /// <summary>All server processes' CPU time so far.</summary>
    public TimeSpan Cpu() => Enumerable.Range(0, Servers.Count).Aggregate(TimeSpan.Zero, (sum, i) => sum + Cpu(i));

    /// <summary>Every process's GET /v1/health (sockets and tables it holds), or null for a lone SQLite server.</summary>
    public Task<IReadOnlyList<ServerGroup.Health>>? HealthAsync() => _group?.HealthAsync();

    /// <summary>
    /// Waits for <paramref name="work"/>; when a server process ends first, or the work fails because one did,
    /// the run ends with <see cref="RunEndedException"/> saying which, with its exit code and last lines.
    /// </summary>
    public async Task WatchAsync(Task work)
    {
        var ended = Task.WhenAny(Servers.Select(s => s.Ended));
        if (await Task.WhenAny(work, ended) == work)
        {
            if (work.IsCompletedSuccessfully)
                return;
            // A client that lost its server can fail a moment before the server's end is seen.
            await Task.WhenAny(ended, Task.Delay(TimeSpan.FromSeconds(2)));
            if (!ended.IsCompleted)
                await work;
        }
        throw new RunEndedException(string.Join(Environment.NewLine, Servers.Where(s => s.Ended.IsCompleted).Select(s => s.EndReport())));
    }

    public async Task<T> WatchAsync<T>(Task<T> work)
    {
        await WatchAsync((Task)work);
        return await work;
    }

    public async ValueTask DisposeAsync()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
            await _owned[i].DisposeAsync();
        _owned.Clear();
    }

    private static async Task<T> Started<T>(string what, Task<T> start)
    {
        try
        {
            return await start;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            throw new RunEndedException($"Cannot start {what}: {e.Message}", e);
        }
    }

    /// <summary>Drops a signal-time cleanup entry once the normal disposal has run.</summary>
    private sealed class Untrack(IDisposable entry) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            entry.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
