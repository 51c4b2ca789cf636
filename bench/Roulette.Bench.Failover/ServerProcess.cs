/*
 * Runs the game server as a child dotnet process and learns from its output which port it got.
 * StartAsync is the way to an instance: it starts the process, attaches the handlers and returns
 * once the ready line has arrived. The handlers and Endpoint share one completion source, which
 * holds either the announced address or the failure of a server that exited too early. KillAsync
 * ends the process abruptly, and DisposeAsync does so only if it still runs.
 */
using System.Diagnostics;
using Roulette.Net;

namespace Roulette.Bench.Failover;

/// <summary>One process of the game server on a free loopback port; killed with SIGKILL, as a process that dies.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private const string ReadyLine = "Roulette server listening on ";
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    /// <summary>
    /// The first outcome wins: once the address is set, the exit of a killed server cannot replace
    /// it.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => _process = process;

    /// <summary>
    /// Result does not block for callers, since StartAsync hands out the instance only after the
    /// task has completed.
    /// </summary>
    public ServerEndpoint Endpoint => new("127.0.0.1", _ready.Task.Result.Port);

    /// <summary>Starts a server on <paramref name="dataDirectory"/>, without limits on sign-ups or sockets per address, and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Roulette.Server.dll"));
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        string[] settings =
        [
            "--host", "127.0.0.1", "--port", "0", "--data-dir", dataDirectory, "--log-level", "Warning",
            "--sign-ups-per-minute", "0", "--max-connections-per-address", "0",
        ];
        foreach (var a in settings) info.ArgumentList.Add(a);
        // Inherited ROULETTE_ variables are removed so that they cannot reach the server beside
        // these arguments. The keys are copied to a list first because the loop changes the
        // collection.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ROULETTE_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);
        var server = new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start"));
        server._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith(ReadyLine, StringComparison.Ordinal) == true) server._ready.TrySetResult(new Uri(e.Data[ReadyLine.Length..]));
        };
        server._process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        // Exited is raised only with this set; it lets a server that dies at start fail the wait
        // at once instead of after 60 s.
        server._process.EnableRaisingEvents = true;
        server._process.Exited += (_, _) => server._ready.TrySetException(new InvalidOperationException("the server exited before it listened"));
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        await server._ready.Task.WaitAsync(_limit);
        return server;
    }

    public async Task KillAsync()
    {
        try { _process.Kill(entireProcessTree: false); }
        catch (InvalidOperationException) { /* already gone */ }
        // Returns only when the process is really gone, or throws TimeoutException after the
        // limit.
        await _process.WaitForExitAsync().WaitAsync(_limit);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) await KillAsync();
        _process.Dispose();
    }
}
