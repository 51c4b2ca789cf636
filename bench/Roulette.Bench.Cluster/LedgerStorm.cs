using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Roulette.Bench.Load;
using Roulette.Net;
using Roulette.Protocol.Rounds;
using Roulette.Server.Bank;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Bench.Cluster;

/// <summary>
/// The ledger on PostgreSQL under a betting-close storm: every table's round closes at the same moment, so every
/// table settles at once (one transaction each: the settled round, its record for the players, the stacks and
/// their ledger rows), wave after wave. Prints committed settlements per second beside this machine's raw fsync
/// rate and one settlement at a time, both measured in the same run on the same disk.
/// </summary>
internal sealed class LedgerStorm(ClusterOptions options)
{
    private const int Players = PlayerLayout.PlayersPerTable;

    public async Task RunAsync(PostgresInstance postgres)
    {
        var tables = options.StormTables;
        var data = Directory.CreateTempSubdirectory("roulette-bench-ledger-").FullName;
        var serverOptions = new ServerOptions
        {
            Port = 0,
            DataDirectory = data,
            Database = await postgres.NewDatabaseAsync("ledger", options.StormPool),
            LogLevel = LogLevel.Warning,
            StartingCoins = 1_000_000_000,
            SignUpsPerMinute = 0,
            MaxConnectionsPerAddress = 0,
        };
        try
        {
            await using var server = await ServerApp.StartAsync(serverOptions, CancellationToken.None);
            var bank = server.Services.GetRequiredService<ITableBank>();
            Console.WriteLine($"server in this process at {server.BaseAddress}, ledger in PostgreSQL on 127.0.0.1:{postgres.Port} " +
                              $"(fsync {await postgres.ShowAsync("fsync")}, synchronous_commit {await postgres.ShowAsync("synchronous_commit")}, " +
                              $"{options.StormPool} pooled connections)");

            // The real sign-in creates the accounts; every player then buys in at its table.
            using var client = new GameClient("http", "127.0.0.1", server.Port, options.Key, TimeSpan.FromSeconds(60));
            var users = new string[tables * Players];
            var runId = Guid.NewGuid().ToString("N")[..8];
            var watch = Stopwatch.StartNew();
            var failed = await BoundedWork.ForAllAsync(users.Length, options.Parallel, async i =>
            {
                users[i] = (await client.AuthenticateDeviceAsync($"ledger-{runId}-{i:D6}", create: true)).UserId;
                if (await bank.BuyInAsync(users[i], TableId(runId, i / Players), 1_000_000) is null)
                {
                    throw new InvalidOperationException("buy-in refused");
                }
            });
            Console.WriteLine($"set up: {tables} tables, {users.Length - failed} players signed in and bought in ({failed} failed) in {watch.Elapsed.TotalSeconds:0.0} s");

            var fsync = FsyncRate.Measure(postgres.DataDirectory, TimeSpan.FromSeconds(options.FsyncSeconds));
            var round = 0;
            var alone = await SettleAsync(bank, runId, users, 1, TimeSpan.FromSeconds(Math.Min(5, options.StormSeconds)), () => Interlocked.Increment(ref round));
            // Each commit_delay tried gets a storm of its own, printed beside the same fsync rate; the server's own
            // setting (tools/postgres-commit.conf) is used when none is asked for.
            var storms = new List<(string Setting, Settled Storm)>();
            foreach (var delay in options.CommitDelays.Length > 0 ? options.CommitDelays.Select(d => (int?)d) : [null])
            {
                if (delay is { } d)
                {
                    await postgres.SetAsync("commit_delay", d.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                var setting = $"commit_delay {await postgres.ShowAsync("commit_delay")} µs, commit_siblings {await postgres.ShowAsync("commit_siblings")}";
                storms.Add((setting, await SettleAsync(bank, runId, users, tables, TimeSpan.FromSeconds(options.StormSeconds), () => Interlocked.Increment(ref round))));
                Console.WriteLine($"storm done: {setting}");
            }

            Console.WriteLine();
            Console.WriteLine($"raw fsync rate, same run and disk (8 KiB overwrite + fdatasync, one writer): {fsync.PerSecond:0} per second " +
                              $"(p50 {Figures.Percentile(fsync.Samples, 50):0.000} ms, p99 {Figures.Percentile(fsync.Samples, 99):0.000} ms, {fsync.Samples.Count} flushes)");
            Console.WriteLine($"one settlement at a time, same run:  {alone.Describe()}");
            foreach (var (setting, storm) in storms)
            {
                Console.WriteLine($"betting-close storm, {tables} tables, {options.StormPool} connections, {setting}:");
                Console.WriteLine($"  {storm.Describe()}");
                Console.WriteLine($"  storm / raw fsync rate: {storm.PerSecond / fsync.PerSecond:0.0}x; storm / one at a time: {storm.PerSecond / alone.PerSecond:0.0}x");
            }
            Console.WriteLine("Covers: the server's bank (ITableBank.SettleRoundAsync) on PostgreSQL through its connection pool, each settlement one " +
                              "committed transaction of four stack changes, their ledger rows and the round's record. Not: the tables' rules, sockets, " +
                              "the grains; a database on another machine (commits here cross loopback only).");
        }
        finally
        {
            Leftovers.DeleteDirectory(data);
        }
    }

    private static string TableId(string runId, int table) => $"storm-{runId}-{table:D5}";

    private sealed record Settled(int Tables, int Committed, int Failed, int Waves, double Seconds, List<double> Samples)
    {
        public double PerSecond => Committed / Seconds;

        public string Describe() =>
            $"{PerSecond:0} committed settlements per second ({Committed} in {Seconds:0.0} s, {Waves} waves of {Tables}, {Failed} failed); " +
            $"commit time p50 {Figures.Percentile(Samples, 50):0.0} ms, p99 {Figures.Percentile(Samples, 99):0.0} ms";
    }

    /// <summary>Waves of settlements: in each, the first <paramref name="tables"/> tables settle their next round at once; the next wave starts when all are done.</summary>
    private static async Task<Settled> SettleAsync(ITableBank bank, string runId, string[] users, int tables, TimeSpan duration, Func<int> nextRound)
    {
        var samples = new List<double>();
        int committed = 0, failed = 0, waves = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < duration)
        {
            var wave = nextRound();
            var times = await Task.WhenAll(Enumerable.Range(0, tables).Select(async t =>
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    var ok = await bank.SettleRoundAsync(TableId(runId, t), $"r{wave}", Changes(users, t, wave), Record(users, t, wave));
                    Interlocked.Increment(ref ok ? ref committed : ref failed);
                }
                catch (Exception e) when (e is InvalidOperationException or System.Data.Common.DbException or TimeoutException)
                {
                    Interlocked.Increment(ref failed);
                }
                return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }));
            samples.AddRange(times);
            waves++;
        }
        samples.Sort();
        return new Settled(tables, committed, failed, waves, watch.Elapsed.TotalSeconds, samples);
    }

    // Two players lose a chip and two win one each round, so stacks stay level however long the storm lasts.
    private static StackChange[] Changes(string[] users, int table, int wave) =>
        [.. Enumerable.Range(0, Players).Select(s => new StackChange(users[table * Players + s], (s + wave) % 2 == 0 ? -10 : 10))];

    private static RoundRecord Record(string[] users, int table, int wave) =>
        new("seed-" + wave, "hash-" + wave, wave % 37,
            [.. Enumerable.Range(0, Players).Select(s => new SeatRecord(users[table * Players + s], s, 1_000_000, 1_000_000 + ((s + wave) % 2 == 0 ? -10 : 10),
                [new PlayedBet(wave % 37, 1, [wave % 37], 10, (s + wave) % 2 == 0 ? 0 : 20)]))]);
}
