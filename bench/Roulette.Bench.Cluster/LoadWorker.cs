using System.Diagnostics;
using System.Text.Json;
using Roulette.Bench.Load;
using Roulette.Bench.Table;
using Roulette.Net;
using Roulette.Net.Realtime;

namespace Roulette.Bench.Cluster;

/// <summary>
/// A load process: one slice of the players, driven phase by phase by the coordinator through its standard
/// input ("signin", "connect", "seat", "run START WARMUP SECONDS", "close"), each phase answered with one
/// "ok PHASE …" line on standard output, the run's figures with one "result JSON" line. One process cannot hold
/// every socket (the open-file limit), so the load is spread over several of these.
/// </summary>
internal sealed class LoadWorker(WorkerPlan plan)
{
    private readonly PlayerLayout _layout = plan.Layout;
    private readonly int _count = plan.To - plan.From;
    private Session?[] _sessions = [];
    private GameSocket?[] _sockets = [];
    private readonly Dictionary<int, SeatedPlayer[]> _tables = [];

    public static async Task<int> RunAsync(string planFile)
    {
        var plan = JsonSerializer.Deserialize<WorkerPlan>(await File.ReadAllTextAsync(planFile))
                   ?? throw new InvalidDataException($"No plan in {planFile}.");
        FileLimit.RaiseToHard();
        await new LoadWorker(plan).ServeAsync();
        return 0;
    }

    private async Task ServeAsync()
    {
        var clients = plan.Servers.Select(s => new Uri(s))
            .Select(u => new GameClient(u.Scheme, u.Host, u.Port, plan.Key, TimeSpan.FromSeconds(60),
                // A player's sign-in connection does not stay open beside its socket, holding one of the server's descriptors.
                new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromSeconds(2) })).ToArray();
        using var sources = LoopbackSources.Create(_count / Math.Max(1, clients.Length) + 1, plan.Sources);
        try
        {
            while (await Console.In.ReadLineAsync() is { } line)
            {
                var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var watch = Stopwatch.StartNew();
                switch (words.FirstOrDefault())
                {
                    case "signin":
                        var failed = await SignInAsync(clients);
                        Reply($"ok signin {_count - failed} {failed} {watch.Elapsed.TotalSeconds:0.0} {LoadMemory.Now()}");
                        break;
                    case "connect":
                        failed = await ConnectAsync(clients, sources);
                        Reply($"ok connect {_sockets.Count(s => s is not null)} {failed} {watch.Elapsed.TotalSeconds:0.0} {LoadMemory.Now()}");
                        break;
                    case "seat":
                        failed = await JoinTablesAsync(clients);
                        Reply($"ok seat {_tables.Count} {failed} {watch.Elapsed.TotalSeconds:0.0}");
                        break;
                    case "run":
                        var result = await RunLoadAsync(long.Parse(words[1]), int.Parse(words[2]), int.Parse(words[3]));
                        Reply("result " + JsonSerializer.Serialize(result));
                        break;
                    case "close":
                        await CloseAsync();
                        Reply("ok close");
                        return;
                }
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    private static void Reply(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private GameClient ClientOf(GameClient[] clients, int player) => clients[_layout.ServerOf(player)];

    private Task<int> SignInAsync(GameClient[] clients)
    {
        _sessions = new Session?[_count];
        return BoundedWork.ForAllAsync(_count, plan.Parallel, async i =>
        {
            var player = plan.From + i;
            _sessions[i] = await ClientOf(clients, player).AuthenticateDeviceAsync($"cluster-{plan.RunId}-{player:D6}", create: true);
        });
    }

    private Task<int> ConnectAsync(GameClient[] clients, LoopbackSources sources)
    {
        _sockets = new GameSocket?[_count];
        var timeout = TimeSpan.FromMilliseconds(plan.TimeoutMs);
        return BoundedWork.ForAllAsync(_count, plan.Parallel, async i =>
        {
            var session = _sessions[i] ?? throw new InvalidOperationException("not signed in");
            var socket = ClientOf(clients, plan.From + i).NewSocket(sources.For(i));
            socket.RequestTimeout = timeout;
            await socket.ConnectAsync(session, connectTimeoutSeconds: 30);
            // One round trip, so the socket has done what a player's does before it idles.
            await socket.PingAsync();
            _sockets[i] = socket;
        });
    }

    /// <summary>Each table of the slice: its first player creates it on its own server, then all four join (sitting down comes with the run).</summary>
    private async Task<int> JoinTablesAsync(GameClient[] clients)
    {
        var tables = Enumerable.Range(plan.From, _count).Select(p => _layout.TableOf(p)).OfType<int>().Distinct().ToArray();
        var joined = new SeatedPlayer[tables.Length][];
        var failed = await BoundedWork.ForAllAsync(tables.Length, plan.Parallel, async t =>
        {
            var first = _layout.FirstPlayerOf(tables[t]);
            var creator = _sessions[first - plan.From] ?? throw new InvalidOperationException("not signed in");
            var matchId = (await ClientOf(clients, first).RpcAsync(creator, "createMatchRoulette")).Trim('"');
            var players = new SeatedPlayer[PlayerLayout.PlayersPerTable];
            for (var seat = 0; seat < players.Length; seat++)
            {
                var socket = _sockets[first + seat - plan.From] ?? throw new InvalidOperationException("no socket");
                await socket.JoinMatchAsync(matchId);
                players[seat] = new SeatedPlayer(socket, matchId);
            }
            joined[t] = players;
        });
        for (var t = 0; t < tables.Length; t++)
        {
            if (joined[t] is { } players)
            {
                _tables[tables[t]] = players;
            }
        }
        return failed;
    }

    /// <summary>
    /// From <paramref name="startUnixMs"/> (one moment for every load process): each table sits down at its own
    /// moment of the first round, every player pings and every seated player bets on open-loop schedules; only
    /// requests due after the warm-up are counted.
    /// </summary>
    private async Task<WorkerResult> RunLoadAsync(long startUnixMs, int warmupSeconds, int seconds)
    {
        await WallClock.UntilAsync(startUnixMs);
        var timeout = TimeSpan.FromMilliseconds(plan.TimeoutMs);
        var sits = _tables.Select(async pair =>
        {
            await Task.Delay(TableLoad.StartOffset(pair.Key, _layout.Tables, plan.RoundSeconds));
            await Task.WhenAll(pair.Value.Select(p => p.SitDownAsync()));
        }).ToArray();

        var connected = _sockets.Where(s => s is not null).Cast<GameSocket>().ToArray();
        var seated = _tables.Values.SelectMany(p => p).ToArray();
        var picks = new int[seated.Length];
        Task Ping(int i) => connected[i].PingAsync();
        Task Bet(int i) => seated[i].BetAsync(Interlocked.Increment(ref picks[i]) * 7 + i);
        var pingPeriod = TimeSpan.FromMilliseconds(plan.PingPeriodMs);
        var betPeriod = TimeSpan.FromMilliseconds(plan.BetPeriodMs);

        // The warm-up's requests and the counted ones overlap at the switch, so the load never pauses.
        var warmup = TimeSpan.FromSeconds(warmupSeconds);
        var warmPings = OpenLoop.RunAsync(connected.Length, Ping, pingPeriod, warmup, timeout);
        var warmBets = OpenLoop.RunAsync(seated.Length, Bet, betPeriod, warmup, timeout);
        await WallClock.UntilAsync(startUnixMs + warmupSeconds * 1000L);
        var measured = TimeSpan.FromSeconds(seconds);
        var pings = OpenLoop.RunAsync(connected.Length, Ping, pingPeriod, measured, timeout);
        var bets = OpenLoop.RunAsync(seated.Length, Bet, betPeriod, measured, timeout);
        var acceptedBefore = seated.Sum(p => p.Accepted);
        var refusedBefore = seated.Sum(p => p.Refused);
        // A schedule more than a minute behind (a process starved of CPU) ends its loop with a time-out: the
        // warm-up's is dropped anyway, the counted one is reported as overrun rather than ending this process.
        // A sit-down is a plain send without an answer; one stuck behind a stalled socket must not hold back
        // the figures of every other player, so the wait for them ends a round after the last table's start.
        var sitting = Task.WhenAll(sits).WaitAsync(TimeSpan.FromSeconds(plan.RoundSeconds * 2 + warmupSeconds));
        await Task.WhenAll(warmPings, warmBets, sitting).ContinueWith(_ => { });
        Console.Error.WriteLine($"warm-up and sit-downs done at {DateTimeOffset.UtcNow:HH:mm:ss}");
        OpenLoop.Result ping, bet;
        var overran = false;
        try
        {
            ping = await pings;
            bet = await bets;
        }
        catch (TimeoutException)
        {
            await Task.WhenAll(pings, bets).ContinueWith(_ => { });
            ping = bet = new OpenLoop.Result([], 0, 0, 0, 0);
            overran = true;
        }

        Console.Error.WriteLine($"measured answers in at {DateTimeOffset.UtcNow:HH:mm:ss}");
        return new WorkerResult(_count, connected.Length, _sockets.Count(s => s?.IsConnected == true), _tables.Count,
            ping.Sent, ping.Missed, ping.Failed, ping.Late, bet.Sent, bet.Missed, bet.Failed, bet.Late,
            seated.Sum(p => p.Accepted) - acceptedBefore, seated.Sum(p => p.Refused) - refusedBefore,
            WriteSamples("ping", ping.Samples), WriteSamples("bet", bet.Samples), overran, ScheduleLag.Of(ping.Lags), ScheduleLag.Of(bet.Lags));
    }

    private string WriteSamples(string what, List<double> samples)
    {
        var path = Path.Combine(plan.SampleDirectory, $"{what}-{plan.From}.bin");
        using var file = new BinaryWriter(File.Create(path));
        foreach (var sample in samples)
        {
            file.Write((float)sample);
        }
        return path;
    }

    private async Task CloseAsync()
    {
        await BoundedWork.ForAllAsync(_sockets.Length, plan.Parallel, async i =>
        {
            if (_sockets[i] is { } socket)
            {
                await socket.CloseAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
        });
    }
}
