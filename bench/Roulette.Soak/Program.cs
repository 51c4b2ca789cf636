/*
 * Runs one soak from the command line: the options are parsed, a server build and a data directory
 * are chosen, a SoakRun plays it, and its result becomes the exit code. Help and a passed run
 * return 0, a failed run 1, bad arguments 2.
 */
using Roulette.Soak;

SoakOptions options;
try
{
    if (args.Any(a => a is "--help" or "-h"))
    {
        Console.WriteLine(SoakOptions.Usage);
        return 0;
    }
    options = SoakOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(SoakOptions.Usage);
    return 2;
}

var serverDll = options.ServerDll ?? ServerLocation.Find();
var data = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "roulette-soak", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(data);
Console.WriteLine($"soak: {options.Rounds} rounds on {options.Tables} tables of {options.PlayersPerTable}, {options.Kills} kills, " +
                  $"{options.Disconnects} disconnects, seed {options.Seed}; server {serverDll}; data {data}");

var result = await new SoakRun(options, serverDll, data).RunAsync();
var passed = result.Finished && result.Rounds >= options.Rounds && result.Kills >= options.Kills
             && result.Violations == 0 && result.CoinsLost == 0;
// Only the generated temporary directory of a passed run is deleted; one the caller named stays,
// as do the logs of a failed run.
if (passed && !options.KeepData && options.DataDirectory is null)
{
    try
    {
        Directory.Delete(data, recursive: true);
    }
    catch (IOException)
    {
    }
}
else
{
    Console.WriteLine($"data and server logs kept in {data}");
}
Console.WriteLine(result.Line);
return passed ? 0 : 1;
