/*
 * Launches the server through dotnet and follows it through its console output. Start passes the
 * settings and hooks both output streams to OnLine, which logs each line and looks for the one
 * announcing the address. That line completes _ready, which WhenReadyAsync awaits and BaseAddress
 * reads; an exit before it fails _ready instead. KillAsync and StopAsync return once the process
 * has ended, so a successor can open the same data directory, and DisposeAsync kills what still
 * runs before it closes the log.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Roulette.Soak;

/// <summary>
/// The game server as its own process on loopback, on one data directory that outlives it. It is killed with
/// SIGKILL (nothing of the server runs after the signal: no shutdown, no flush) or stopped with SIGTERM.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private const string ReadyLine = "Roulette server listening on ";
    private const int SigTerm = 15;

    private readonly Process _process;
    /// <summary>
    /// Completed from the output reader's callback, so continuations run elsewhere; otherwise the
    /// code awaiting readiness would run inside that callback and hold up further output.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly StreamWriter _log;

    private ServerProcess(Process process, StreamWriter log)
    {
        _process = process;
        _log = log;
    }

    public Uri BaseAddress => _ready.Task.IsCompletedSuccessfully ? _ready.Task.Result : throw new InvalidOperationException("not started");

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the server; <see cref="WhenReadyAsync"/> completes when it listens.</summary>
    public static ServerProcess Start(string serverDll, string dataDirectory, SoakOptions options, int epoch)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(serverDll);
        void Setting(string name, string value)
        {
            info.ArgumentList.Add("--" + name);
            info.ArgumentList.Add(value);
        }
        // Invariant culture keeps 0.6 as "0.6"; a machine's own culture could write "0,6" on the
        // command line.
        string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
        Setting("host", "127.0.0.1");
        // Port 0 lets the system pick a free port, so each start may listen somewhere else and the
        // address has to be read from the ready line.
        Setting("port", "0");
        Setting("data-dir", dataDirectory);
        Setting("log-level", "Warning");
        Setting("starting-coins", "1000000");
        Setting("max-tables", "1000");
        Setting("betting-seconds", Number(options.BettingSeconds));
        Setting("grace-seconds", Number(options.GraceSeconds));
        Setting("restart-timeout-seconds", "3");
        Setting("Roulette:IdleSeconds", Number(options.IdleSeconds));
        if (options.Database is { } database)
            Setting("database", database);
        // The server's own settings file and environment stay out of the run.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("ROULETTE_", StringComparison.Ordinal)).ToList())
            info.Environment.Remove(key);

        // One log per epoch, such as server-007.log for epoch 7, so a restart on the same
        // directory does not overwrite the previous life's output.
        var log = new StreamWriter(Path.Combine(dataDirectory, $"server-{epoch:D3}.log")) { AutoFlush = true };
        var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var server = new ServerProcess(process, log);
        process.OutputDataReceived += (_, e) => server.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => server.OnLine(e.Data);
        process.EnableRaisingEvents = true;
        // Has no effect once the ready line has been seen, because the first Try call to complete
        // _ready wins; it spares the waiter the full time limit when start-up fails.
        process.Exited += (_, _) => server._ready.TrySetException(new InvalidOperationException($"the server exited ({ExitCode(process)}) before it listened"));
        // Reading starts only after the handlers are attached, so no early line is missed. Both
        // streams are drained, since a full pipe would block the server.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    public async Task<Uri> WhenReadyAsync(TimeSpan limit) => await _ready.Task.WaitAsync(limit);

    /// <summary>SIGKILL: the process ends where it stands.</summary>
    public async Task KillAsync()
    {
        try
        {
            _process.Kill(entireProcessTree: false);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        // A process still there after 30 seconds surfaces as a TimeoutException.
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>SIGTERM: the server ends its matches (cashing everybody out) and stops; killed if it takes too long.</summary>
    public async Task StopAsync()
    {
        // The signal's result is ignored: the process may end between the check and the call, and
        // the wait below settles both cases.
        if (!_process.HasExited)
            _ = SendSignal(_process.Id, SigTerm);
        try
        {
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            await KillAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
            await KillAsync();
        _process.Dispose();
        lock (_log)
            _log.Dispose();
    }

    private void OnLine(string? line)
    {
        // A null line marks the end of the stream.
        if (line is null)
            return;
        // Output and error lines can arrive on different threads, and DisposeAsync takes the same
        // lock. A line that comes after disposal is dropped from the log.
        lock (_log)
        {
            try
            {
                _log.WriteLine(line);
            }
            catch (ObjectDisposedException)
            {
            }
        }
        var at = line.IndexOf(ReadyLine, StringComparison.Ordinal);
        if (at >= 0)
            _ready.TrySetResult(new Uri(line[(at + ReadyLine.Length)..].Trim().TrimEnd('/') + "/"));
    }

    private static string ExitCode(Process process)
    {
        try
        {
            return "exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture);
        }
        catch (InvalidOperationException)
        {
            return "no exit code";
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);
}
