using System.Diagnostics;
using Roulette.Bench.Table;
using Roulette.Server.Tables;

// Table throughput: many tables, four scripted players each betting twice a second, every table's work
// taken one turn at a time as the match host does. Prints CPU time per table-second and the latency
// from a bet entering its table's queue to the 425262 that answers it. With --server the same load goes
// through the real server in this process (HTTP, WebSockets, gateway, match grains, SQLite).
if (args.Contains("--clients-only"))
{
    // A client process of a larger separate-server run (see ClientProcesses).
    await ClientProcess.RunAsync(args);
    return;
}
var tables = Arg("--tables", 1000);
var seconds = Arg("--seconds", 20);
if (args.Contains("--bank-storm"))
{
    // The bank alone: how many settlements a second the SQLite writer takes (see BankStorm).
    await BankStorm.RunAsync(tables, seconds);
    return;
}
var betsPerSecond = Arg("--bets-per-second", 2);
// --default-timings: the server's own round timings (20 s of betting, 35 s for the results at most), so the
// settlement rate is the real one; otherwise 8 s rounds, about 2.5 times as many settlements per second.
var defaultTimings = args.Contains("--default-timings");
var bettingSeconds = defaultTimings ? (int)new RouletteOptions().BettingSeconds : Arg("--betting-seconds", 8);
// Table starts are spread over one round so rounds are not phase-aligned; the warm-up covers that spread
// plus JIT and the first housekeeping.
var warmup = Arg("--warmup-seconds", bettingSeconds + 10);
const int playersPerTable = 4;
// With --separate this process's limit is the server's (it inherits it): one socket a player there, the clients'
// own in processes of their own once they do not fit here.
// --servers N spreads the tables over N server processes in one cluster (PostgreSQL, Redis membership), each
// holding the sockets of its own tables; --postgres puts a single server on PostgreSQL too.
var servers = Arg("--servers", 1);
var postgres = args.Contains("--postgres");
if ((servers != 1 || postgres) && !(args.Contains("--server") && args.Contains("--separate")))
{
    Console.Error.WriteLine("--servers and --postgres need --server --separate: the servers run in processes of their own.");
    Environment.ExitCode = 2;
    return;
}
if (servers < 1 || servers > tables)
{
    Console.Error.WriteLine($"--servers must be between 1 and the table count ({tables}).");
    Environment.ExitCode = 2;
    return;
}
// The open files that count are each server's: one socket a player of its own tables.
var perServer = (tables + servers - 1) / servers;
if (servers > 1)
    Console.WriteLine($"{servers} server processes, {perServer} tables at most each:");
if (!TableLoad.CheckOpenFiles(ref perServer, !args.Contains("--server") ? 0 : args.Contains("--separate") ? playersPerTable : playersPerTable * 2))
    return;
tables = Math.Min(tables, perServer * servers);

if (args.Contains("--server"))
{
    ClientProcesses.PlayersPerProcess = Math.Max(1, Arg("--players-per-process", ClientProcesses.PlayersPerProcess));
    SplitFigures.RunBaselines = !args.Contains("--no-baselines");
    Console.WriteLine($"through the real server{(servers > 1 ? $" in {servers} processes" : "")}: tables {tables}, players {tables * playersPerTable}, {betsPerSecond} bets per player per second, {seconds} s measured after {warmup} s, {Environment.ProcessorCount} cores");
    try
    {
        await ServerBench.RunAsync(tables, seconds, betsPerSecond, warmup, defaultTimings ? null : bettingSeconds, args.Contains("--memory-bank"), Arg("--sign-ups", 0),
            args.Contains("--separate"), servers, postgres);
    }
    catch (RunEndedException e)
    {
        // A server, PostgreSQL or Redis that would not start or ended mid-run leaves no figures; everything started is stopped.
        Console.Error.WriteLine($"run ended: {e.Message}");
        Environment.ExitCode = 1;
    }
    return;
}

var options = defaultTimings ? new RouletteOptions { IdleSeconds = 0 } : new RouletteOptions { BettingSeconds = bettingSeconds, RestartTimeoutSeconds = 2, IdleSeconds = 0 };
var bank = new BenchBank();
var all = Enumerable.Range(0, tables).Select(i => new BenchTable(i, bank, options)).ToList();
var seated = 0;

Console.WriteLine($"tables {tables}, players {tables * playersPerTable}, {betsPerSecond} bets per player per second, {seconds} s measured after {warmup} s of warm-up, {Environment.ProcessorCount} cores");
Console.WriteLine($"rounds: {bettingSeconds} s of betting{(defaultTimings ? " (the server's defaults)" : "")}; table starts spread over the first {bettingSeconds} s");
var process = Process.GetCurrentProcess();
var cpuStart = process.TotalProcessorTime;
var wall = Stopwatch.StartNew();
var measuring = false;
var allocatedStart = 0L;

// Each player's bets are spread evenly over the second; ticks run ten times a second per table.
var betInterval = TimeSpan.FromSeconds(1.0 / betsPerSecond);
var nextBet = new TimeSpan[tables * playersPerTable];
for (var i = 0; i < nextBet.Length; i++)
    nextBet[i] = betInterval * (i % 97 / 97.0);
var nextTick = TimeSpan.Zero;
while (wall.Elapsed < TimeSpan.FromSeconds(warmup + seconds))
{
    var now = wall.Elapsed;
    if (!measuring && now >= TimeSpan.FromSeconds(warmup))
    {
        measuring = true;
        BenchTable.Recording = true;
        process.Refresh();
        cpuStart = process.TotalProcessorTime;
        allocatedStart = GC.GetTotalAllocatedBytes(precise: true);
        wall.Restart();
        nextTick = TimeSpan.Zero;
        for (var i = 0; i < nextBet.Length; i++)
            nextBet[i] -= TimeSpan.FromSeconds(warmup);
        now = wall.Elapsed;
        warmup = 0;
    }
    while (seated < tables && now >= TableLoad.StartOffset(seated, tables, bettingSeconds))
        all[seated++].SeatEveryone();
    if (now >= nextTick)
    {
        var second = nextTick.Ticks % TimeSpan.TicksPerSecond == 0;
        foreach (var table in all)
        {
            table.Tick();
            if (second)
                table.EmptyTurn();
        }
        nextTick += TimeSpan.FromMilliseconds(100);
    }
    for (var i = 0; i < seated * playersPerTable; i++)
    {
        if (now >= nextBet[i])
        {
            all[i / playersPerTable].Bet(i % playersPerTable);
            nextBet[i] += betInterval;
        }
    }

    Thread.Sleep(2);
}
var elapsed = wall.Elapsed;
foreach (var table in all)
    table.Complete();
await Task.WhenAll(all.Select(t => t.Worker));
process.Refresh();
var cpu = process.TotalProcessorTime - cpuStart;
var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedStart;

var latencies = all.SelectMany(t => t.LatenciesMs).Order().ToArray();
double Percentile(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
var tableSeconds = tables * elapsed.TotalSeconds;
Console.WriteLine($"bets answered {latencies.Length} after the warm-up, refused (betting closed or stack) {all.Sum(t => t.Refused)}, " +
                  $"unanswered at the end {all.Sum(t => t.Unanswered)}, rounds {all.Sum(t => t.Rounds)}");
Console.WriteLine($"CPU time per table-second: {cpu.TotalMilliseconds / tableSeconds * 1000:F1} µs ({cpu.TotalSeconds:F2} s CPU over {tableSeconds:F0} table-seconds)");
// Everything the process allocated while measuring (the load's own bookkeeping included), per answered bet.
Console.WriteLine($"allocated per answered bet, rounds and ticks included: {(latencies.Length == 0 ? double.NaN : allocated / (double)latencies.Length):F0} bytes ({allocated / 1048576.0:F1} MiB)");
Console.WriteLine("Covers: the table core and its turn queue in one process, an in-memory bank. Not: sockets, the gateway, grains, the database.");
Console.WriteLine($"bet to 425262 latency: p50 {Percentile(0.50):F3} ms, p99 {Percentile(0.99):F3} ms, max {(latencies.Length == 0 ? double.NaN : latencies[^1]):F3} ms");
var empty = all.SelectMany(t => t.EmptyTurnMs).Order().ToArray();
double EmptyPercentile(double p) => empty.Length == 0 ? double.NaN : empty[Math.Min(empty.Length - 1, (int)(p * empty.Length))];
Console.WriteLine($"baseline, same run: an empty turn through the same queues, one per table a second: p50 {EmptyPercentile(0.50):F3} ms, p99 {EmptyPercentile(0.99):F3} ms ({empty.Length} turns)");

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) ? value : fallback;
}
