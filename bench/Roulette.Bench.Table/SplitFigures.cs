using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Roulette.Bench.Table;

/// <summary>
/// The figures of a run with the server in its own process: its CPU per table-second apart from the clients',
/// beside the table rules alone (this benchmark without --server, run as a child right after, same tables and
/// load), the betting players one core carries, and the server's CPU per 1,000 socket messages beside the plain
/// WebSocket echo's at the same message rate.
/// </summary>
internal static partial class SplitFigures
{
    private const int PlayersPerTable = 4;

    /// <summary>
    /// False with <c>--no-baselines</c>: the echo and the rules alone are not run (about 50 s a run), for a quick
    /// search of the table count; figures meant to be compared keep them.
    /// </summary>
    public static bool RunBaselines { get; set; } = true;

    [GeneratedRegex(@"^CPU time per table-second: ([0-9.]+) µs")]
    private static partial Regex RulesLine();

    public static async Task PrintAsync(int tables, int seconds, int betsPerSecond, int? bettingSeconds, TimeSpan elapsed, TimeSpan serverCpu, TimeSpan clientsCpu, long frames)
    {
        var tableSeconds = tables * elapsed.TotalSeconds;
        var serverPerTableSecond = serverCpu.TotalMilliseconds / tableSeconds * 1000;
        Console.WriteLine($"server CPU per table-second (its own process): {serverPerTableSecond:F1} µs ({serverCpu.TotalSeconds:F2} s CPU over {tableSeconds:F0} table-seconds)");
        Console.WriteLine($"clients' CPU per table-second (this process):   {clientsCpu.TotalMilliseconds / tableSeconds * 1000:F1} µs");
        Console.WriteLine($"betting players per server core: {PlayersPerTable / (serverPerTableSecond / 1e6):F0} ({PlayersPerTable} per table, {betsPerSecond} bets each a second)");
        if (frames > 0 && RunBaselines)
        {
            Console.WriteLine($"server CPU per 1,000 socket messages: {serverCpu.TotalMilliseconds / (frames / 1000.0):F1} ms ({frames} messages in and out over {elapsed.TotalSeconds:F0} s)");
            var echo = await EchoMessages.MeasureAsync(tables * PlayersPerTable, frames / elapsed.TotalSeconds, seconds);
            Console.WriteLine(echo is { } e
                ? $"plain ASP.NET Core WebSocket echo, same run and message rate ({Math.Min(tables * PlayersPerTable, 4000)} sockets): {e.MsPerThousand:F1} ms CPU per 1,000 socket messages ({e.Messages} messages)"
                : "plain WebSocket echo: could not run (no Roulette.Bench.Echo.dll beside this benchmark)");
        }
        if (!RunBaselines)
            return;
        var rules = await RulesAloneAsync(tables, seconds, betsPerSecond, bettingSeconds);
        Console.WriteLine(rules is { } r
            ? $"table rules alone, same run: {r:F1} µs per table-second; the hosting around them costs {serverPerTableSecond / r:F1} times the rules"
            : "table rules alone: the child run printed no figure");
    }

    /// <summary>Runs this benchmark without --server as a child process and reads its CPU per table-second.</summary>
    private static async Task<double?> RulesAloneAsync(int tables, int seconds, int betsPerSecond, int? bettingSeconds)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Roulette.Bench.Table.dll"));
        foreach (var arg in new[] { "--tables", tables.ToString(), "--seconds", seconds.ToString(), "--bets-per-second", betsPerSecond.ToString() })
            start.ArgumentList.Add(arg);
        if (bettingSeconds is { } betting)
        {
            start.ArgumentList.Add("--betting-seconds");
            start.ArgumentList.Add(betting.ToString());
        }
        else
        {
            start.ArgumentList.Add("--default-timings");
        }
        using var child = Process.Start(start) ?? throw new InvalidOperationException("Could not start the rules-alone run.");
        double? figure = null;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds + 120));
        try
        {
            while (await child.StandardOutput.ReadLineAsync(limit.Token) is { } line)
            {
                if (RulesLine().Match(line) is { Success: true } match)
                    figure = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            }
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
        }
        return figure;
    }
}
