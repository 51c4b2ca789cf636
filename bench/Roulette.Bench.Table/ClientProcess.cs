using System.Diagnostics;
using Roulette.Bench.Load;

namespace Roulette.Bench.Table;

/// <summary>
/// One client process of a run whose players do not fit in one process's open files: sets up its share of the
/// tables against a server started apart, says "ready", waits for "go" on its input, then bets as the single
/// process does and writes its figures back (lines on its output, latencies to files).
/// </summary>
internal static class ClientProcess
{
    public static async Task RunAsync(string[] args)
    {
        FileLimit.RaiseToHard();
        var server = new Uri(Text(args, "--clients-only"));
        var key = Text(args, "--server-key");
        var firstTable = Number(args, "--first-table");
        var tables = Number(args, "--tables");
        var totalTables = Number(args, "--total-tables");
        var seconds = Number(args, "--seconds");
        var betsPerSecond = Number(args, "--bets-per-second");
        var warmup = Number(args, "--warmup-seconds");
        var roundSeconds = Number(args, "--round-seconds");
        var results = Text(args, "--results");

        using var http = new HttpClient { BaseAddress = server, Timeout = TimeSpan.FromSeconds(60) };
        var bots = await ServerBench.SetUpAsync(http, server, key, firstTable, tables);
        Console.WriteLine("ready");
        if (await Console.In.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(10)) != "go")
            return;
        var starts = ServerBench.StartTables(bots, firstTable, totalTables, roundSeconds);
        var (cpu, elapsed, latencies, _, frames, lags) = ServerBench.Measure(bots, seconds, betsPerSecond, warmup, null);
        await Task.WhenAll(starts).WaitAsync(TimeSpan.FromSeconds(roundSeconds + 60));
        var counts = await ServerBench.CountBetsAsync(bots);
        var pings = bots.SelectMany(b => { lock (b.Pings) return b.PingLatencies.ToArray(); }).ToArray();
        await File.WriteAllBytesAsync(results + ".bets", Bytes(latencies));
        await File.WriteAllBytesAsync(results + ".pings", Bytes(pings));
        await File.WriteAllBytesAsync(results + ".lags", Bytes(lags));
        Console.WriteLine($"counts {counts.ToLine()}");
        Console.WriteLine($"cpu {cpu.Ticks}");
        Console.WriteLine($"elapsed {elapsed.Ticks}");
        Console.WriteLine($"frames {frames}");
        Console.WriteLine("done");
        foreach (var bot in bots)
        {
            try { bot.Socket.Abort(); } catch (System.Net.WebSockets.WebSocketException) { }
        }
    }

    private static byte[] Bytes(double[] values)
    {
        var bytes = new byte[values.Length * sizeof(double)];
        Buffer.BlockCopy(values, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    private static string Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{name} is required");
    }

    private static int Number(string[] args, string name) => int.Parse(Text(args, name), System.Globalization.CultureInfo.InvariantCulture);
}
