using Roulette.Bench.Load;

LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

var inProcess = options.Url is null && options.ServerDll is null;
var (soft, hard) = FileLimit.RaiseToHard();
// Descriptors: one per client socket here and one per socket in the server (both in this process when it runs
// inside), plus the server's own (about 250 when idle), the sign-in connections and some slack.
var overhead = 1024UL + (ulong)options.Parallel;
var perClient = inProcess ? 2UL : 1UL;
var needed = (ulong)options.Clients * perClient + overhead;
Console.WriteLine($"open-file limit: soft {soft}, hard {hard}; this run needs about {needed}" +
                  (inProcess ? " (server in this process)" : " here, and the server as many again"));
if (soft != 0 && soft < needed)
{
    // A server out of descriptors may fail as a whole, so stay below the limit rather than at it.
    var fit = (int)Math.Max(1, ((long)soft - (long)overhead) / (long)perClient);
    Console.WriteLine($"  too few: raise the hard limit (ulimit -Hn) or use fewer clients; running {fit} clients instead");
    options = options with { Clients = fit };
}

await using ServerUnderLoad server = options switch
{
    { Url: { } url } => new ExternalServer(url, options.ServerPid),
    { ServerDll: { } dll } => await SpawnedServer.StartAsync(dll, options.Key),
    _ => await InProcessServer.StartAsync(options.Key),
};
if (options.Flood > 0)
{
    await new FloodRun(options, server).RunAsync();
    return 0;
}
await new LoadRun(options, server).RunAsync();
return 0;
