using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Roulette.Server.Bank;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Bench.Table;

/// <summary>
/// The bank alone (<c>--bank-storm</c>): the server's table bank on SQLite, every table settling a round of
/// four seats back to back (one settlement in flight a table, as a table's turn keeps it), no sockets and no
/// grains. Prints settlements a second, their latency and this process's CPU per settlement: the one SQLite
/// writer's capacity, which the table count of a server meets at one settlement a table every round.
/// </summary>
internal static class BankStorm
{
    private const int PlayersPerTable = 4;

    public static async Task RunAsync(int tables, int seconds)
    {
        var options = ServerBench.LoopbackOptions("roulette-bank-storm");
        var data = options.DataDirectory!;
        await using var server = await ServerApp.StartAsync(options, CancellationToken.None);
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
        var bank = server.Services.GetRequiredService<ITableBank>();
        var users = new string[tables * PlayersPerTable];
        using (var gate = new SemaphoreSlim(64))
        {
            await Task.WhenAll(Enumerable.Range(0, users.Length).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    users[i] = UserId(await ServerBench.SignInAsync(http, options.ServerKey, $"storm-{i}"));
                    await bank.BuyInAsync(users[i], TableId(i / PlayersPerTable), 1_000_000).WaitAsync(TimeSpan.FromSeconds(60));
                }
                finally
                {
                    gate.Release();
                }
            }));
        }
        Console.WriteLine($"bank storm: {tables} tables of {PlayersPerTable} seats settling back to back for {seconds} s, SQLite, {Environment.ProcessorCount} cores");
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuStart = process.TotalProcessorTime;
        var end = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        var latencies = new List<double>[tables];
        await Task.WhenAll(Enumerable.Range(0, tables).Select(t => Task.Run(async () =>
        {
            var mine = latencies[t] = new List<double>(256);
            var seats = Enumerable.Range(0, PlayersPerTable).Select(s => users[t * PlayersPerTable + s]).ToArray();
            for (var round = 0; Stopwatch.GetTimestamp() < end; round++)
            {
                // Each seat wins or loses a little, as a round with bets on every seat does.
                var changes = seats.Select((u, s) => new StackChange(u, (round + s) % 2 == 0 ? 10 : -10)).ToArray();
                var record = new RoundRecord("00ff", "ab12", round % 37, seats.Select((u, s) => new SeatRecord(u, s, 1_000_000, 1_000_000 + changes[s].Delta, [])).ToArray());
                var started = Stopwatch.GetTimestamp();
                await bank.SettleRoundAsync(TableId(t), "r" + round, changes, record).WaitAsync(TimeSpan.FromSeconds(60));
                mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        })));
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuStart;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        Console.WriteLine($"settlements: {all.Length / (double)seconds:F0} a second ({all.Length} in {seconds} s); latency {ServerBench.Figures(all, "settlements")}");
        Console.WriteLine($"process CPU per settlement: {cpu.TotalMilliseconds * 1000 / Math.Max(1, all.Length):F0} µs ({cpu.TotalSeconds:F2} s CPU)");
        Console.WriteLine("Covers: the table bank's settlement on SQLite through the group commit (synchronous = FULL). Not: sockets, grains, the bets themselves.");
        await server.StopAsync();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    private static string TableId(int table) => "storm-table-" + table;

    /// <summary>The user id a session token carries (its "uid" claim).</summary>
    private static string UserId(string token)
    {
        var payload = token.Split('.')[1].Replace('-', '+').Replace('_', '/');
        payload = payload.PadRight(payload.Length + (4 - payload.Length % 4) % 4, '=');
        return JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(payload))).RootElement.GetProperty("uid").GetString()!;
    }
}
