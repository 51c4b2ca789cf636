using System.Diagnostics;
using Roulette.Bench.Failover;
using Roulette.Net;

// Clients of two server processes on one data directory (one signing key, one database), connected to the
// first. Baseline: every socket closed by its client and connected again at once to the same live process.
// Then the first process is killed (SIGKILL): each client sees its socket drop and connects again, and the
// library takes it to the second process. Figures: from the burst's start (the kill) to each socket up again.
var clients = 500;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--clients" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n is >= 1 and <= 5000)
    {
        clients = n;
    }
    else
    {
        Console.Error.WriteLine("usage: Roulette.Bench.Failover [--clients N]   (1 to 5000, default 500)");
        return 2;
    }
}

const string Key = "quxmoravin";
var limit = TimeSpan.FromSeconds(60);
var data = Directory.CreateTempSubdirectory("roulette-failover-bench-").FullName;
var players = new List<Player>();
try
{
    // The first makes the signing key; the second reads it.
    await using var firstProcess = await StartServerAsync("first", data);
    await using var secondProcess = await StartServerAsync("second", data);
    var first = EndpointOf(firstProcess);
    var second = EndpointOf(secondProcess);
    Console.WriteLine($"processes at {first} and {second}; {clients} clients on the first");
    using (var gate = new SemaphoreSlim(32))
    {
        players.AddRange(await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            await gate.WaitAsync();
            try { return await Player.SignInAsync([first, second], Key); }
            finally { gate.Release(); }
        })).WaitAsync(limit));
    }

    var reconnects = players.Select(p => p.ReconnectAfterCloseAsync()).ToList();
    var start = Stopwatch.GetTimestamp();
    await Task.WhenAll(players.Select(p => p.Socket.CloseAsync())).WaitAsync(limit);
    var baseline = Elapsed(start, await Task.WhenAll(reconnects).WaitAsync(limit));

    players.ForEach(p => p.ResetClosed());
    reconnects = players.Select(p => p.ReconnectAfterCloseAsync()).ToList();
    start = Stopwatch.GetTimestamp();
    await firstProcess.KillAsync();
    var failover = Elapsed(start, await Task.WhenAll(reconnects).WaitAsync(limit));

    var moved = players.Count(p => p.Moves == 1 && p.Client.Endpoint == second);
    Console.WriteLine();
    Console.WriteLine("burst start to socket up again, ms          p50      p99      max");
    Line("closed by the client, same process (baseline)", baseline);
    Line("first process killed, on to the second", failover);
    Console.WriteLine($"  clients moved to the second process once: {moved} of {clients}");
    return moved == clients ? 0 : 1;
}
finally
{
    players.ForEach(p => p.Dispose());
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
}

static List<double> Elapsed(long start, long[] ends) => ends.Select(e => Stopwatch.GetElapsedTime(start, e).TotalMilliseconds).Order().ToList();

static void Line(string what, List<double> sorted) =>
    Console.WriteLine($"  {what,-45} {At(sorted, 50),7:0.0}  {At(sorted, 99),7:0.0}  {sorted[^1],7:0.0}");

static double At(List<double> sorted, double percentile) => sorted[Math.Clamp((int)Math.Ceiling(percentile / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];

// A server on a free loopback port, without limits on sign-ups or sockets per address; its error lines are shown.
static Task<ServerProcess> StartServerAsync(string name, string data) => ServerProcess.StartAsync(name,
[
    "--host", "127.0.0.1", "--port", "0", "--data-dir", data, "--log-level", "Warning",
    "--sign-ups-per-minute", "0", "--max-connections-per-address", "0",
], TimeSpan.FromSeconds(60), echo: line => Console.Error.WriteLine($"{name} server: {line}"));

static ServerEndpoint EndpointOf(ServerProcess server) => new("127.0.0.1", server.Port);
