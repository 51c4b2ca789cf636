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
// One descriptor per client socket, the same again when the server shares this process, plus some slack.
var needed = (ulong)options.Clients * (inProcess ? 2UL : 1UL) + 512;
Console.WriteLine($"open-file limit: soft {soft}, hard {hard}; this run needs about {needed}" +
                  (inProcess ? " (server in this process)" : " here, and the server as many again"));
if (soft != 0 && soft < needed)
{
    var fit = (int)Math.Max(1, ((long)soft - 512) / (inProcess ? 2 : 1));
    Console.WriteLine($"  too few: raise the hard limit (ulimit -Hn) or use fewer clients; running {fit} clients instead");
    options = options with { Clients = fit };
}

await using ServerUnderLoad server = options switch
{
    { Url: { } url } => new ExternalServer(url, options.ServerPid),
    { ServerDll: { } dll } => await SpawnedServer.StartAsync(dll, options.Key),
    _ => await InProcessServer.StartAsync(options.Key),
};
await new LoadRun(options, server).RunAsync();
return 0;
