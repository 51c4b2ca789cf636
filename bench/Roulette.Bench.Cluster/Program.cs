/*
 * Measures a server cluster under load from the command line, or acts as one load process when
 * started with --worker. The coordinator parses its options, checks that the server assembly and
 * PostgreSQL are present, then runs either the ledger storm or the cluster run. A cluster run can
 * be followed by a one-process baseline on its own database, and RunFigures prints the two side by
 * side. The coordinator exits with 0 when finished, 1 when the cluster run failed and 2 when
 * options or prerequisites are not met.
 */
using Roulette.Bench.Cluster;
using Roulette.Bench.Load;

// A load process started by the coordinator below.
if (args is ["--worker", var planFile])
{
    // The worker's result becomes the exit code, and none of the coordinator's checks below run in
    // this mode.
    return await LoadWorker.RunAsync(planFile);
}

ClusterOptions options;
try
{
    options = ClusterOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ClusterOptions.Usage);
    return 2;
}
if (!File.Exists(ServerGroup.ServerAssembly))
{
    Console.Error.WriteLine($"No server assembly at {ServerGroup.ServerAssembly}: build with dotnet build -c Release.");
    return 2;
}
if (PostgresInstance.FindBinaries(out var noPostgres) is not { } postgresBinaries)
{
    Console.Error.WriteLine($"Not run: {noPostgres}.");
    return 2;
}
// Comes before any server or load process is started, because a child process inherits its
// parent's open-file limit.
var (soft, hard) = FileLimit.RaiseToHard();
MemoryGuard.Start();
Console.WriteLine($"{Environment.ProcessorCount} cores; open-file limit per process: soft {soft}, hard {hard} (every server and load process holds at most that many)");

// Ledger mode ends inside this block, so it never starts Redis or a server cluster run.
if (options.Mode == "ledger")
{
    await using var ledgerDatabase = await PostgresInstance.StartAsync(postgresBinaries, options.StormPool + 100);
    await new LedgerStorm(options).RunAsync(ledgerDatabase);
    return 0;
}

int? redisPort = null;
RedisInstance? redis = null;
// With one process the first test fails and the server is not launched for its --help. Wherever
// redisPort stays null, the processes use localhost clustering.
if (options.Processes > 1 && await ServerGroup.OffersRedisClusteringAsync())
{
    if (RedisInstance.FindServer(out var noRedis) is { } redisServer)
    {
        redis = await RedisInstance.StartAsync(redisServer);
        redisPort = redis.Port;
    }
    else
    {
        Console.WriteLine($"membership: {noRedis}; the processes join through the first one's silo instead");
    }
}
try
{
    // Each server process opens up to 100 database connections (its pool), two runs one after the other.
    await using var postgres = await PostgresInstance.StartAsync(postgresBinaries, 100 * options.Processes + 50);
    Console.WriteLine($"database: PostgreSQL on 127.0.0.1:{postgres.Port}, a fresh database per run");
    Console.WriteLine($"load: every player pings once per {options.PingPeriodMs} ms; seated players bet once per {options.BetPeriodMs} ms; " +
                      $"open-loop schedules, latency from when a request was due, a miss counted at {options.PingTimeoutMs} ms");

    RunFigures cluster;
    try
    {
        cluster = await new ClusterRun(options, await postgres.NewDatabaseAsync("cluster"), redisPort)
            .RunAsync("cluster", options.Processes, options.Players, options.Seated);
    }
    catch (Exception e) when (e is InvalidOperationException or TimeoutException or OperationCanceledException)
    {
        // A load or server process that ended or stopped answering leaves no figures to print.
        Console.WriteLine($"run failed: {e.Message}");
        // Returning from inside the outer try still disposes the database and then Redis.
        return 1;
    }
    RunFigures? single = null;
    // The baseline's load is a whole-number division: 1000 players with 400 seated over 4
    // processes become 250 and 100, and a remainder is dropped.
    if (options.Baseline && options.Processes > 1)
    {
        // Printed now too, so a run stopped during the one-process part still leaves the cluster's figures.
        RunFigures.Print(cluster, null, TimeSpan.FromMilliseconds(options.PingTimeoutMs));
        // The same load per process: one process with the players and tables that each cluster process has.
        single = await new ClusterRun(options, await postgres.NewDatabaseAsync("single"), null)
            .RunAsync("one process", 1, options.Players / options.Processes, options.Seated / options.Processes);
    }
    RunFigures.Print(cluster, single, TimeSpan.FromMilliseconds(options.PingTimeoutMs));
    Console.WriteLine();
    Console.WriteLine("RSS per idle socket: all server processes' RSS with the sockets open and idle, less after the sign-ins, per socket. " +
                      "RSS per player under load: at the end of the load, less the fresh processes, per socket. CPU per table-second: " +
                      "all server processes' CPU over the measured time, per table and second (idle players' pings included).");
    Console.WriteLine("Covers: the server processes on one PostgreSQL, their cluster membership, device sign-in over HTTP, one socket per player " +
                      "through the client library, tables whose four players sit on different processes, bets and their answers. Not: networks " +
                      "beyond loopback; the load processes share this machine's cores with the servers and the database.");
}
finally
{
    // The database is scoped to the try block, so it has been disposed by the time Redis is
    // stopped.
    if (redis is not null)
    {
        await redis.DisposeAsync();
    }
}
return 0;
