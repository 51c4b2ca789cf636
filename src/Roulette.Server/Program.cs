/*
 * Runs the server process: a help request exits with 0 and unusable settings with 2; otherwise it
 * serves until Ctrl+C or SIGTERM cancels the shared token, then stops the server and exits with 0.
 */
using Roulette.Server.Common;
using Roulette.Server.Hosting;

if (ServerSettings.WantsHelp(args))
{
    Console.Write(ServerSettings.HelpText());
    return 0;
}

ServerOptions options;
try
{
    options = ServerSettings.FromConfiguration(ServerSettings.Configuration(args));
}
catch (Exception e) when (e is ArgumentException or FormatException or InvalidDataException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Suppresses the default immediate exit, so that StopAsync below gets to run.
    e.Cancel = true;
    stop.Cancel();
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
{
    signal.Cancel = true;
    stop.Cancel();
});

await using var server = await ServerApp.StartAsync(options, stop.Token);
Console.WriteLine($"Roulette server listening on {server.BaseAddress.ToString().TrimEnd('/')}");
try
{
    // Never completes by itself; cancellation throws, and the empty catch lets control reach
    // StopAsync.
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await server.StopAsync();
return 0;
