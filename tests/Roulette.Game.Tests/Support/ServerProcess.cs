using System.Diagnostics;

namespace Roulette.Game.Tests;

/// <summary>
/// The real game server in a process of its own on a free loopback port, so that a test can kill it with
/// SIGKILL: its sockets drop without a close, and nothing of it runs after the signal, as when a server
/// process dies. The server's build sits beside the tests' (the project references it).
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private const string ReadyLine = "Roulette server listening on ";
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process) => _process = process;

    public int Port => _ready.Task.IsCompletedSuccessfully ? _ready.Task.Result.Port : throw new InvalidOperationException("the server is not listening yet");

    /// <summary>Starts a server on <paramref name="dataDirectory"/> and waits until it listens.</summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Roulette.Server.dll"));
        foreach (var (name, value) in new[]
                 {
                     ("host", "127.0.0.1"), ("port", "0"), ("data-dir", dataDirectory), ("log-level", "Warning"),
                     ("starting-coins", ServerFixture.StartingCoins.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                 })
        {
            info.ArgumentList.Add("--" + name);
            info.ArgumentList.Add(value);
        }
        // The machine's own server settings stay out of the test.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ROULETTE_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);

        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var server = new ServerProcess(process);
        var output = new List<string>();
        void OnLine(string? line)
        {
            if (line is null) return;
            lock (output) output.Add(line);
            if (line.StartsWith(ReadyLine, StringComparison.Ordinal)) server._ready.TrySetResult(new Uri(line[ReadyLine.Length..]));
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            lock (output) server._ready.TrySetException(new InvalidOperationException("the server exited before it listened: " + string.Join(Environment.NewLine, output)));
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await server._ready.Task.WaitAsync(_limit);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    /// <summary>SIGKILL, and waits until the process is gone.</summary>
    public async Task KillAsync()
    {
        try { _process.Kill(entireProcessTree: false); }
        catch (InvalidOperationException) { /* already gone */ }
        await _process.WaitForExitAsync().WaitAsync(_limit);
    }

    /// <summary>SIGTERM: the server ends its tables and stops; waits until the process is gone.</summary>
    public async Task StopAsync()
    {
        using (var signal = Process.Start("kill", ["-s", "TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await signal.WaitForExitAsync().WaitAsync(_limit);
        await _process.WaitForExitAsync().WaitAsync(_limit);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) await KillAsync();
        _process.Dispose();
    }
}
