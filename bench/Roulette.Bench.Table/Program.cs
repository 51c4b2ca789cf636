using System.Diagnostics;
using Roulette.Bench.Table;
using Roulette.Server.Tables;

// Table throughput: many tables, four scripted players each betting twice a second, every table's work
// taken one turn at a time as the match host does. Prints CPU time per table-second and the latency
// from a bet entering its table's queue to the 425262 that answers it. With --server the same load goes
// through the real server in this process (HTTP, WebSockets, gateway, match grains, SQLite).
var tables = Arg("--tables", 1000);
var seconds = Arg("--seconds", 20);
var betsPerSecond = Arg("--bets-per-second", 2);
var warmup = Arg("--warmup-seconds", 3);
var bettingSeconds = Arg("--betting-seconds", 8);
const int playersPerTable = 4;

if (args.Contains("--server"))
{
    Console.WriteLine($"through the real server: tables {tables}, players {tables * playersPerTable}, {betsPerSecond} bets per player per second, {seconds} s measured after {warmup} s, {Environment.ProcessorCount} cores");
    await ServerBench.RunAsync(tables, seconds, betsPerSecond, warmup, bettingSeconds, args.Contains("--memory-bank"), Arg("--sign-ups", 0));
    return;
}

var options = new RouletteOptions { BettingSeconds = bettingSeconds, RestartTimeoutSeconds = 2, IdleSeconds = 0 };
var bank = new BenchBank();
var all = Enumerable.Range(0, tables).Select(i => new BenchTable(i, bank, options)).ToList();
foreach (var table in all)
    table.SeatEveryone();

Console.WriteLine($"tables {tables}, players {tables * playersPerTable}, {betsPerSecond} bets per player per second, {seconds} s measured after {warmup} s of warm-up, {Environment.ProcessorCount} cores");
var process = Process.GetCurrentProcess();
var cpuStart = process.TotalProcessorTime;
var wall = Stopwatch.StartNew();
var measuring = false;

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
        wall.Restart();
        nextTick = TimeSpan.Zero;
        for (var i = 0; i < nextBet.Length; i++)
            nextBet[i] -= TimeSpan.FromSeconds(warmup);
        now = wall.Elapsed;
        warmup = 0;
    }
    if (now >= nextTick)
    {
        foreach (var table in all)
            table.Tick();
        nextTick += TimeSpan.FromMilliseconds(100);
    }
    for (var i = 0; i < nextBet.Length; i++)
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

var latencies = all.SelectMany(t => t.LatenciesMs).Order().ToArray();
double Percentile(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
var tableSeconds = tables * elapsed.TotalSeconds;
Console.WriteLine($"bets answered {latencies.Length}, refused (betting closed or stack) {all.Sum(t => t.Refused)}, rounds {all.Sum(t => t.Rounds)}");
Console.WriteLine($"CPU time per table-second: {cpu.TotalMilliseconds / tableSeconds * 1000:F1} µs ({cpu.TotalSeconds:F2} s CPU over {tableSeconds:F0} table-seconds)");
Console.WriteLine($"bet to 425262 latency: p50 {Percentile(0.50):F3} ms, p99 {Percentile(0.99):F3} ms, max {(latencies.Length == 0 ? double.NaN : latencies[^1]):F3} ms");

int Arg(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var value) ? value : fallback;
}
