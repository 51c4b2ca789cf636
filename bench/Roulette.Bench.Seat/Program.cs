/*
 * Times the library-only players first and the game players after them, one at a time, so players
 * never compete with each other for the server. The figures are then printed as percentiles. Each
 * game seat is disposed before the next is made, but the last stays open past the loop because the
 * dispatch measurement runs on it. Stopping the server and deleting its temporary directory sit in
 * the finally block, so a measurement that throws still cleans up.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Roulette.Bench.Seat;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

// From a press of play to a seat at a table: the game (headless, its engine stepped) beside the same
// steps made with the client library alone, against one server in this process; then the hub's
// dispatch of one message beside reading its body alone.
var players = 10;
// The condition itself steps i onto the value, so "--players 25" is used up in one pass. An
// unknown word, a missing value or a number outside 1 to 100 ends with exit code 2 before a server
// is started.
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--players" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n is >= 1 and <= 100)
    {
        players = n;
    }
    else
    {
        Console.Error.WriteLine("usage: Roulette.Bench.Seat [--players N]   (1 to 100, default 10)");
        return 2;
    }
}

var dataDir = Directory.CreateTempSubdirectory("roulette-seat-bench-").FullName;
var server = await ServerApp.StartAsync(new ServerOptions { Port = 0, DataDirectory = dataDir, LogLevel = LogLevel.Warning }, CancellationToken.None)
    .WaitAsync(TimeSpan.FromSeconds(60));
try
{
    Console.WriteLine($"server at {server.BaseAddress}; {players} players each way");
    var baseline = new List<double>();
    for (var i = 0; i < players; i++) baseline.Add(await LibraryOnlySeat.MeasureAsync(server.Port));

    var game = new List<double>();
    var frames = new List<double>();
    GameSeat? last = null;
    for (var i = 0; i < players; i++)
    {
        last?.Dispose();
        last = new GameSeat(server.Port);
        var (ms, frameCount) = last.Measure();
        game.Add(ms);
        frames.Add(frameCount);
    }

    Console.WriteLine();
    Console.WriteLine("press of play to seated            p50 ms    p90 ms    max ms");
    Figures.Line("client library alone (baseline)", baseline);
    Figures.Line("game, headless, engine stepped", game);
    Console.WriteLine($"  frames the game stepped meanwhile: p50 {Figures.Percentile(frames, 50):0}");

    // The loop above ran at least once, since players is never below 1, so last is set here.
    var (hubNs, parseNs) = last!.MeasureDispatch(20000);
    Console.WriteLine();
    Console.WriteLine("one 892 message                    ns");
    Console.WriteLine($"  reading the body alone (baseline) {parseNs,8:0}");
    Console.WriteLine($"  the hub's dispatch to the seat    {hubNs,8:0}");
    Console.WriteLine("Covers: lobby, matchmaker, buy-in and the table's load with the engine stepped headless, against a server in this process. Not: drawing, networks beyond loopback.");
    last.Dispose();
}
finally
{
    await server.StopAsync().WaitAsync(TimeSpan.FromSeconds(60));
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}
return 0;
