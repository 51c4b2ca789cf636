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

var releaseServer = ReleaseBuild("src/Roulette.Server", "Roulette.Server.dll");
var releaseEcho = ReleaseBuild("bench/Roulette.Bench.Echo", "Roulette.Bench.Echo.dll");
if (options is { Url: null, ServerDll: null, InProcess: false })
{
    if (releaseServer is null)
    {
        Console.WriteLine("no Release build of Roulette.Server found: the server runs inside this process");
        options = options with { InProcess = true };
    }
    else
    {
        options = options with { ServerDll = releaseServer };
    }
}
var inProcess = options.InProcess && options.Mode != "memory";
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

if (options.ThroughMatch)
{
    // One table per four clients, all created before anyone sits down.
    var tables = ((options.Clients + 3) / 4 + 1).ToString();
    options = options with { ServerArgs = [.. options.ServerArgs ?? [], "--max-tables", tables, "--Roulette:MaxEmptyTables", tables] };
}

if (options.Mode == "memory")
{
    var serverDll = options.ServerDll ?? releaseServer;
    var echoDll = options.EchoDll ?? releaseEcho;
    if (serverDll is null || echoDll is null)
    {
        Console.Error.WriteLine("--mode memory needs the Release builds of Roulette.Server and Roulette.Bench.Echo " +
                                "(dotnet build Roulette.slnx -c Release), or --server-dll and --echo-dll.");
        return 2;
    }
    await new MemoryRun(options, serverDll, echoDll).RunAsync();
    return 0;
}

await using ServerUnderLoad server = options switch
{
    { Url: { } url } => new ExternalServer(url, options.ServerPid),
    { ServerDll: { } dll } => await SpawnedServer.StartAsync(dll, options.Key, options.ServerArgs, options.ServerEnv),
    _ => await InProcessServer.StartAsync(options.Key),
};
if (options.Flood > 0)
{
    await new FloodRun(options, server).RunAsync();
    return 0;
}
await new LoadRun(options, server, options.EchoDll ?? releaseEcho).RunAsync();
return 0;

// The Release build of a project of this repository, where it exists.
static string? ReleaseBuild(string project, string assembly)
{
    var root = HeapBreakdown.RepositoryRoot();
    var path = root is null ? null : Path.Combine(root, project, "bin", "Release", "net10.0", assembly);
    return path is not null && File.Exists(path) ? path : null;
}
