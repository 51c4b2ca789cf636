using System.Diagnostics;
using Roulette.Bench.Chips;

// Frame cost of the table scene "roulette" with chips, headless (engine step only, no drawing): four seated
// players, 200 chips laid on the layout and a steady stream of chip flights in progress (one new flight a
// frame, each landed chip taken back a second later, so about 30 are in the air), beside the same table
// with no chips and with the chips at rest, measured in the same run. Prints mean and p99 per frame and bytes allocated per frame.
//   dotnet run --project bench/Roulette.Bench.Chips -c Release [-- --frames 3000 --chips 200]
var frames = Arg("--frames", 3000);
var chips = Arg("--chips", 200);

using var empty = new ChipTable();
var baseline = empty.Measure(frames, flights: false);

using var resting = new ChipTable();
resting.LayChips(chips);
var laid = resting.Measure(frames, flights: false);

using var busy = new ChipTable();
busy.LayChips(chips);
var loaded = busy.Measure(frames, flights: true);

Console.WriteLine($"table            {ChipTable.Players} seated players, {busy.ChipCount} chips on the table at the end ({busy.InFlight} in flight)");
Console.WriteLine($"frames           {frames} of 1/60 s, after {ChipTable.Warmup} warm-up frames");
Console.WriteLine(baseline.Line("table, no chips"));
Console.WriteLine(laid.Line($"table, {chips} chips at rest"));
Console.WriteLine(loaded.Line($"table, {chips} chips + flights"));
Console.WriteLine($"chips cost       {loaded.MeanMs - baseline.MeanMs:0.000} ms per frame on average beside the empty table");
Console.WriteLine("Covers: the table scene's update headless, chips and their flights. Not: drawing, the server, input.");
return 0;

int Arg(string name, int fallback)
{
    var args = Environment.GetCommandLineArgs();
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
