using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Bench.Table;

/// <summary>
/// The same load through the real server in this process: HTTP sign-in and RPCs, one WebSocket per player,
/// the realtime gateway, the match grains and the SQLite ledger. Latency runs from the moment a bet is
/// handed to the socket to the moment its 425262 frame is read back.
/// </summary>
internal static class ServerBench
{
    private const int PlayersPerTable = 4;

    // Socket messages sent and received by every bot, for the server's CPU per 1,000 messages.
    private static long _frames;

    internal sealed class Bot(int table, int seat, ClientWebSocket socket)
    {
        public int Table { get; } = table;
        public int Seat { get; } = seat;
        public ClientWebSocket Socket { get; } = socket;
        public string MatchId { get; set; } = "";
        public readonly Queue<long> Pending = new();
        public readonly SemaphoreSlim SendGate = new(1, 1);
        public int Rid;
        public readonly List<double> Latencies = new(1024);
        // How late each measured bet was written to the socket after it fell due: the client side's own delay.
        public readonly List<double> Lags = new(1024);
        public int Refused;
        public int FailedSends;
        public int BetsSent;
        public bool Recording;
        // Set once the bot has sat down (its table's start is spread over a round); it bets only then.
        public volatile bool Started;
        // Pings of the baseline, by request id, and their round trips.
        public readonly Dictionary<int, long> Pings = new();
        public readonly List<double> PingLatencies = new(64);
    }

    /// <summary>A server on a free loopback port with a fresh data directory under the temporary folder.</summary>
    internal static ServerOptions LoopbackOptions(string folder) => new()
    {
        Port = 0,
        DataDirectory = Path.Combine(Path.GetTempPath(), folder, Guid.NewGuid().ToString("N")),
        LogLevel = LogLevel.Warning,
        StartingCoins = 1_000_000_000,
        // Thousands of scripted players sign in and connect from one loopback address.
        SignUpsPerMinute = 0,
        EmailSignInsPerMinute = 0,
        MaxConnectionsPerAddress = 0,
    };

    /// <param name="bettingSeconds">betting time of a round with the results cut to 2 s; null for the server's own timings</param>
    public static async Task RunAsync(int tables, int seconds, int betsPerSecond, int warmup, int? bettingSeconds, bool memoryBank, int signUps, bool separate = false, int servers = 1, bool postgres = false)
    {
        var options = LoopbackOptions("roulette-table-bench");
        var data = options.DataDirectory!;
        // Diagnostic: the tables' coins kept in memory instead of the database, to tell the database's share of the latency.
        if (memoryBank)
            options.ConfigureServices = services => services.AddSingleton<Roulette.Server.Bank.ITableBank>(new BenchBank());
        options.Extra["max-tables"] = tables.ToString();
        if (bettingSeconds is { } betting)
        {
            options.Extra["betting-seconds"] = betting.ToString();
            options.Extra["restart-timeout-seconds"] = "2";
        }
        var roundSeconds = bettingSeconds ?? new Roulette.Server.Tables.RouletteOptions().BettingSeconds;
        // The setup creates tables faster than their players buy in.
        options.Extra["Roulette:MaxEmptyTables"] = tables.ToString();
        // --separate: the server in a process of its own (or several in one cluster), so its CPU is read apart from the clients'.
        await using var inProcess = separate ? null : await ServerApp.StartAsync(options, CancellationToken.None);
        await using var apart = separate ? await ServerFleet.StartAsync(servers, postgres, options, tables, bettingSeconds) : null;
        var baseAddress = inProcess?.BaseAddress ?? apart!.Servers[0].BaseAddress;
        using var http = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(60) };
        Console.WriteLine(apart is null
            ? $"server at {baseAddress} in this process, data {data}"
            : $"server at {string.Join(", ", apart.Servers.Select(s => $"{s.BaseAddress} in process {s.ProcessId}"))}; {apart.Description}");
        var serverSettings = ServerFleet.ServerEnvironment();
        if (apart is not null && serverSettings.Length > 0)
            Console.WriteLine("server's own environment: " + string.Join(", ", serverSettings));

        if (apart is not null && (apart.Servers.Count > 1 || ClientProcesses.Count(tables * PlayersPerTable) > 1))
        {
            // More players than one process can hold sockets for, or several servers: the clients run in processes of their own.
            await ClientProcesses.RunAsync(apart, options.ServerKey, tables, seconds, betsPerSecond, warmup, bettingSeconds, roundSeconds);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
            return;
        }
        var setup = Stopwatch.StartNew();
        var settingUp = SetUpAsync(http, baseAddress, options.ServerKey, 0, tables);
        var bots = apart is null ? await settingUp : await apart.WatchAsync(settingUp);
        Console.WriteLine($"set up {tables} tables and {bots.Length} sockets in {setup.Elapsed.TotalSeconds:F1} s");
        // Each table's players sit down at its own moment of the first round, inside the warm-up.
        var starts = StartTables(bots, 0, tables, roundSeconds);
        Console.WriteLine($"table starts spread over {roundSeconds} s (one round); {warmup} s of warm-up");

        var (cpu, elapsed, latencies, serverCpu, frames, lags) = Measure(bots, seconds, betsPerSecond, warmup, apart);
        await Task.WhenAll(starts).WaitAsync(TimeSpan.FromSeconds(roundSeconds + 60));
        var tableSeconds = tables * elapsed.TotalSeconds;
        await PrintBetCountsAsync(bots, latencies.Length);
        if (apart is null)
            Console.WriteLine($"CPU time per table-second (server and its {bots.Length} clients in one process): {cpu.TotalMilliseconds / tableSeconds * 1000:F1} µs ({cpu.TotalSeconds:F2} s CPU over {tableSeconds:F0} table-seconds)");
        else
            await SplitFigures.PrintAsync(tables, seconds, betsPerSecond, bettingSeconds, elapsed, serverCpu, cpu, frames);
        Console.WriteLine($"bet to 425262 latency over the socket: {Figures(latencies)}");
        Console.WriteLine($"clients' send lag behind their schedule (this process): {Figures(lags)}");
        if (apart is not null)
            Console.WriteLine($"server cores busy: {serverCpu / elapsed:F2} of {Environment.ProcessorCount}");
        var pings = bots.SelectMany(b => { lock (b.Pings) return b.PingLatencies.ToArray(); }).Order().ToArray();
        Console.WriteLine($"baseline, same run and sockets: a ping answered by the gateway (no grain), one per player a second: {Figures(pings, "pings")}");
        Console.WriteLine($"Covers: sockets, gateway, match grains, the bank ({apart?.Description ?? "SQLite"}), " + (apart is null ? "the clients in this process. " : "the server in its own process, the clients in this one. ") +
                          "Not: sign-in and table creation, other processes, networks beyond loopback.");

        if (signUps > 0)
        {
            // The same bets again while signUps callers create e-mail accounts back to back (each a password
            // hash); the per-address limits are off, as for callers spread over many addresses.
            using var stop = new CancellationTokenSource();
            var created = 0;
            var refused = 0;
            var flood = Enumerable.Range(0, signUps).Select(worker => Task.Run(async () =>
            {
                for (var n = 0; !stop.IsCancellationRequested && n < 100_000; n++)
                {
                    if (await SignUpAsync(http, options.ServerKey, $"flood{worker}-{n}-{Guid.NewGuid():N}@example.com"))
                        Interlocked.Increment(ref created);
                    else
                        Interlocked.Increment(ref refused);
                }
            })).ToArray();
            var (_, loadedElapsed, loaded, _, _, _) = Measure(bots, seconds, betsPerSecond, warmup, apart);
            stop.Cancel();
            await Task.WhenAll(flood).WaitAsync(TimeSpan.FromSeconds(60));
            Console.WriteLine($"with {signUps} concurrent e-mail sign-ups ({created / loadedElapsed.TotalSeconds:F0} accounts/s, {refused} refused):");
            Console.WriteLine($"  bet to 425262 latency over the socket: {Figures(loaded)}");
            Console.WriteLine($"  unloaded, same run:                    {Figures(latencies)}");
        }

        foreach (var bot in bots)
        {
            try { bot.Socket.Abort(); } catch (WebSocketException) { }
        }
        if (inProcess is not null)
            await inProcess.StopAsync();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>Signs in, creates and joins the tables <paramref name="firstTable"/> onwards: four sockets each.</summary>
    internal static async Task<Bot[]> SetUpAsync(HttpClient http, Uri baseAddress, string key, int firstTable, int tables)
    {
        var bots = new Bot[tables * PlayersPerTable];
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, tables).Select(async t =>
        {
            await gate.WaitAsync();
            try
            {
                string? matchId = null;
                for (var seat = 0; seat < PlayersPerTable; seat++)
                {
                    var token = await SignInAsync(http, key, $"bench-{firstTable + t}-{seat}");
                    matchId ??= await RpcAsync(http, token, "createMatchRoulette");
                    var socket = new ClientWebSocket();
                    socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
                    await socket.ConnectAsync(new Uri($"ws://{baseAddress.Authority}/v1/realtime"), CancellationToken.None);
                    var bot = bots[t * PlayersPerTable + seat] = new Bot(firstTable + t, seat, socket) { MatchId = matchId };
                    _ = Task.Run(() => ReceiveAsync(bot));
                    await SendAsync(bot, "{\"rid\":0,\"op\":\"join\",\"match\":\"" + matchId + "\"}");
                }
            }
            finally
            {
                gate.Release();
            }
        }));
        return bots;
    }

    /// <summary>Seats each table's players at its own moment of the first round (of <paramref name="totalTables"/> in the run).</summary>
    internal static Task[] StartTables(Bot[] bots, int firstTable, int totalTables, double roundSeconds) =>
        Enumerable.Range(0, bots.Length / PlayersPerTable).Select(async t =>
        {
            await Task.Delay(TableLoad.StartOffset(firstTable + t, totalTables, roundSeconds));
            for (var seat = 0; seat < PlayersPerTable; seat++)
            {
                var bot = bots[t * PlayersPerTable + seat];
                await SendStateAsync(bot, (long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1_000_000, "a1", "IN"));
                bot.Started = true;
            }
        }).ToArray();

    // Players one schedule loop serves. One loop for a whole client process, writing every bet and ping itself,
    // fell seconds behind its schedule at 3,300 players on a loaded machine: what looked like the server's delay.
    private const int BotsPerLoop = 500;

    /// <summary>
    /// Every bot bets <paramref name="betsPerSecond"/> times a second and pings once a second, from schedule loops
    /// on threads of their own (<see cref="BotsPerLoop"/> bots each); latencies after the warm-up are kept.
    /// </summary>
    /// <returns>this process's CPU, the server's when it runs apart, the bets' send lags behind their schedule, and the socket messages both ways, over the measured time</returns>
    internal static (TimeSpan Cpu, TimeSpan Elapsed, double[] Latencies, TimeSpan ServerCpu, long Frames, double[] Lags) Measure(Bot[] bots, int seconds, int betsPerSecond, int warmup, ServerFleet? apart)
    {
        foreach (var bot in bots)
        {
            bot.Recording = false;
            lock (bot.Latencies)
                bot.Latencies.Clear();
            lock (bot.Lags)
                bot.Lags.Clear();
            lock (bot.Pings)
                bot.PingLatencies.Clear();
        }
        var process = Process.GetCurrentProcess();
        var intervalTicks = (long)(Stopwatch.Frequency / (double)betsPerSecond);
        var start = Stopwatch.GetTimestamp();
        var measureFrom = start + warmup * Stopwatch.Frequency;
        var end = measureFrom + seconds * Stopwatch.Frequency;
        var loops = new Thread[(bots.Length + BotsPerLoop - 1) / BotsPerLoop];
        for (var n = 0; n < loops.Length; n++)
        {
            var (from, to, seed) = (n * BotsPerLoop, Math.Min(bots.Length, (n + 1) * BotsPerLoop), n + 1);
            loops[n] = new Thread(() => ScheduleLoop(bots, from, to, intervalTicks, start, end, seed)) { IsBackground = true, Name = "bets " + n };
            loops[n].Start();
        }
        SleepUntil(measureFrom);
        foreach (var bot in bots)
            bot.Recording = true;
        process.Refresh();
        var cpuStart = process.TotalProcessorTime;
        var serverCpuStart = apart?.Cpu() ?? TimeSpan.Zero;
        var framesStart = Interlocked.Read(ref _frames);
        var measured = Stopwatch.StartNew();
        SleepUntil(end);
        var elapsed = measured.Elapsed;
        process.Refresh();
        var cpu = process.TotalProcessorTime - cpuStart;
        var serverCpu = (apart?.Cpu() ?? TimeSpan.Zero) - serverCpuStart;
        var frames = Interlocked.Read(ref _frames) - framesStart;
        foreach (var loop in loops)
            loop.Join(TimeSpan.FromSeconds(10));
        var latencies = bots.SelectMany(b => { lock (b.Latencies) return b.Latencies.ToArray(); }).Order().ToArray();
        var lags = bots.SelectMany(b => { lock (b.Lags) return b.Lags.ToArray(); }).Order().ToArray();
        return (cpu, elapsed, latencies, serverCpu, frames, lags);
    }

    /// <summary>Sends the bets and pings of bots <paramref name="from"/> to <paramref name="to"/> as they fall due, until <paramref name="end"/>.</summary>
    private static void ScheduleLoop(Bot[] bots, int from, int to, long intervalTicks, long start, long end, int seed)
    {
        var spots = TableLayout.Spots.ToArray();
        var random = new Random(seed);
        var next = new long[to - from];
        var nextPing = new long[to - from];
        for (var i = 0; i < next.Length; i++)
        {
            next[i] = start + intervalTicks * ((from + i) % 97) / 97;
            nextPing[i] = start + Stopwatch.Frequency * (from + i) / bots.Length;
        }
        long now;
        while ((now = Stopwatch.GetTimestamp()) < end)
        {
            for (var i = 0; i < next.Length; i++)
            {
                var bot = bots[from + i];
                if (!bot.Started)
                {
                    // A bot that has not sat down owes no bets: it starts on its schedule, not with a burst of catching up.
                    next[i] = Math.Max(next[i], now);
                    nextPing[i] = Math.Max(nextPing[i], now);
                    continue;
                }
                if (now >= next[i])
                {
                    var due = next[i];
                    next[i] += intervalTicks;
                    _ = SendBetAsync(bot, spots[random.Next(spots.Length)], due);
                }
                if (now >= nextPing[i])
                {
                    nextPing[i] += Stopwatch.Frequency;
                    _ = SendPingAsync(bot);
                }
            }
            Thread.Sleep(2);
        }
    }

    private static void SleepUntil(long timestamp)
    {
        var wait = timestamp - Stopwatch.GetTimestamp();
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait / (double)Stopwatch.Frequency));
    }

    /// <summary>
    /// Bets sent, refused, whose send failed, and left unanswered (after a grace of up to 5 s for answers still
    /// on their way), all since the start, warm-up included; and the sockets still open.
    /// </summary>
    internal static async Task<BetCounts> CountBetsAsync(Bot[] bots)
    {
        static int Waiting(Bot[] bots) => bots.Sum(b => { lock (b.Pending) return b.Pending.Count; });
        var grace = Stopwatch.StartNew();
        while (Waiting(bots) > 0 && grace.Elapsed < TimeSpan.FromSeconds(5))
            await Task.Delay(100);
        var failed = bots.Sum(b => b.FailedSends);
        return new BetCounts(bots.Sum(b => b.BetsSent), bots.Sum(b => b.Refused), failed, Math.Max(0, Waiting(bots) - failed), bots.Count(b => b.Socket.State == WebSocketState.Open), bots.Length);
    }

    private static async Task PrintBetCountsAsync(Bot[] bots, int answeredMeasured) => (await CountBetsAsync(bots)).Print(answeredMeasured);

    internal static string Figures(double[] latencies, string unit = "bets")
    {
        double Percentile(double p) => latencies.Length == 0 ? double.NaN : latencies[Math.Min(latencies.Length - 1, (int)(p * latencies.Length))];
        return $"p50 {Percentile(0.50):F3} ms, p99 {Percentile(0.99):F3} ms, max {(latencies.Length == 0 ? double.NaN : latencies[^1]):F3} ms ({latencies.Length} {unit})";
    }

    private static async Task<bool> SignUpAsync(HttpClient http, string key, string email)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/email?create=true")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { email, password = "benchpassword" }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(key + ":")));
        try
        {
            using var response = await http.SendAsync(request);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <param name="due">when the schedule wanted the bet sent (a <see cref="Stopwatch"/> timestamp)</param>
    private static async Task SendBetAsync(Bot bot, BetSpot spot, long due)
    {
        lock (bot.Pending)
            bot.Pending.Enqueue(Stopwatch.GetTimestamp());
        Interlocked.Increment(ref bot.BetsSent);
        // A failed send means the socket is gone: no later answer comes on it to be matched with the wrong bet,
        // and the bet counts as failed rather than unanswered.
        if (!await SendStateAsync(bot, spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position)))
        {
            Interlocked.Increment(ref bot.FailedSends);
        }
        else if (bot.Recording)
        {
            // The latency runs from the send, so a client that falls behind its schedule hides there: this shows it.
            lock (bot.Lags)
                bot.Lags.Add(Stopwatch.GetElapsedTime(due).TotalMilliseconds);
        }
    }

    /// <summary>The baseline: a ping on the same socket, answered by the gateway without reaching a grain.</summary>
    private static async Task SendPingAsync(Bot bot)
    {
        var rid = Interlocked.Increment(ref bot.Rid);
        lock (bot.Pings)
            bot.Pings[rid] = Stopwatch.GetTimestamp();
        if (!await SendAsync(bot, "{\"rid\":" + rid + ",\"op\":\"ping\"}"))
        {
            lock (bot.Pings)
                bot.Pings.Remove(rid);
        }
    }

    private static Task<bool> SendStateAsync(Bot bot, long code, string body)
        => SendAsync(bot, JsonSerializer.Serialize(new { rid = Interlocked.Increment(ref bot.Rid), op = "send", match = bot.MatchId, code, body }));

    private static async Task<bool> SendAsync(Bot bot, string frame)
    {
        await bot.SendGate.WaitAsync();
        try
        {
            await bot.Socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);
            Interlocked.Increment(ref _frames);
            return true;
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
        finally
        {
            bot.SendGate.Release();
        }
    }

    private static async Task ReceiveAsync(Bot bot)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (bot.Socket.State == WebSocketState.Open)
            {
                var result = await bot.Socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                    return;
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                var received = Stopwatch.GetTimestamp();
                Interlocked.Increment(ref _frames);
                using var frame = JsonDocument.Parse(message.GetBuffer().AsMemory(0, (int)message.Length));
                message.SetLength(0);
                var root = frame.RootElement;
                if (!root.TryGetProperty("code", out var codeElement))
                {
                    if (root.TryGetProperty("rid", out var rid) && rid.TryGetInt32(out var id))
                    {
                        lock (bot.Pings)
                        {
                            if (bot.Pings.Remove(id, out var sent) && bot.Recording)
                                bot.PingLatencies.Add(Stopwatch.GetElapsedTime(sent, received).TotalMilliseconds);
                        }
                    }
                    continue;
                }
                switch (codeElement.GetInt64())
                {
                    case (long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet:
                        lock (bot.Pending)
                        {
                            if (bot.Pending.TryDequeue(out var stamp) && bot.Recording)
                            {
                                lock (bot.Latencies)
                                    bot.Latencies.Add(Stopwatch.GetElapsedTime(stamp, received).TotalMilliseconds);
                            }
                        }

                        break;
                    case (long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips:
                        lock (bot.Pending)
                        {
                            if (bot.Pending.TryDequeue(out _))
                                bot.Refused++;
                        }

                        break;
                    case (long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION:
                        _ = SendStateAsync(bot, MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
                        break;
                    case (long)MatchMessageType.ROULETTE_OPCODE_BUYIN_PANEL:
                        _ = SendStateAsync(bot, MatchOpcodes.OPCODE_BUY_IN_COINS, OutgoingBodies.BuyInCoins(1_000_000));
                        break;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or JsonException)
        {
        }
    }

    internal static async Task<string> SignInAsync(HttpClient http, string key, string device)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/device?create=true")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { id = device }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(key + ":")));
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    private static async Task<string> RpcAsync(HttpClient http, string token, string id)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/rpc/" + id) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }
}
