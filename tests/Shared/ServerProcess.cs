using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Roulette.Testing;

/// <summary>
/// The game server as a process of its own (the built Roulette.Server.dll beside the caller unless another is
/// named), so that a test or a benchmark can kill it with SIGKILL: its sockets drop without a close and nothing
/// of it runs after the signal, as when a server process dies. The machine's own server settings
/// (ROULETTE_* variables) stay out of it. Its output goes to a log file when one is named, otherwise its last
/// lines are kept for failure messages; <see cref="WhenListeningAsync"/> completes on its "listening" line.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private const int KeptLines = 5_000;
    private static readonly TimeSpan _exitLimit = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly Queue<string> _lines = new();
    private readonly StreamWriter? _logFile;
    private readonly Action<string>? _echo;
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(string name, Process process, StreamWriter? logFile, Action<string>? echo)
    {
        Name = name;
        _process = process;
        _logFile = logFile;
        _echo = echo;
    }

    public string Name { get; }

    /// <summary>The address it listens on; only once <see cref="WhenListeningAsync"/> has completed.</summary>
    public Uri BaseAddress => _listening.Task.IsCompletedSuccessfully ? _listening.Task.Result : throw new InvalidOperationException($"{Name} is not listening yet");

    public int Port => BaseAddress.Port;

    public bool HasExited => _process.HasExited;

    /// <summary>The last lines it wrote (empty when they go to a log file).</summary>
    public string Log
    {
        get
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    /// <summary>
    /// Starts the server with <paramref name="arguments"/> and returns at once. <paramref name="logFile"/>:
    /// where its output goes instead of memory; <paramref name="echo"/>: also handed every line.
    /// </summary>
    public static ServerProcess Start(string name, IEnumerable<string> arguments, string? serverDll = null, string? logFile = null, Action<string>? echo = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(serverDll ?? Path.Combine(AppContext.BaseDirectory, "Roulette.Server.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("ROULETTE_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(key);
        }
        var log = logFile is null ? null : new StreamWriter(logFile) { AutoFlush = true };
        var server = new ServerProcess(name, Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"), log, echo);
        server._process.OutputDataReceived += (_, e) => server.Received(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Received(e.Data);
        server._process.EnableRaisingEvents = true;
        server._process.Exited += (_, _) => server._listening.TrySetException(new InvalidOperationException($"{name} exited ({server.ExitCode()}) before it listened:\n{server.Log}"));
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Starts the server and waits until it listens; one that does not within the limit is killed.</summary>
    public static async Task<ServerProcess> StartAsync(string name, IEnumerable<string> arguments, TimeSpan limit, string? serverDll = null, Action<string>? echo = null)
    {
        var server = Start(name, arguments, serverDll, echo: echo);
        try
        {
            await server.WhenListeningAsync(limit);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    /// <summary>The address it listens on, once it says so; a time-out names the server and shows its output.</summary>
    public async Task<Uri> WhenListeningAsync(TimeSpan limit)
    {
        try
        {
            return await _listening.Task.WaitAsync(limit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{Name} did not listen within {limit.TotalSeconds} s:\n{Log}");
        }
    }

    /// <summary>SIGKILL: the process ends where it stands, settling nothing and telling no one.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: false);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.WaitForExit((int)_exitLimit.TotalMilliseconds);
    }

    /// <summary>SIGKILL, and waits until the process is gone.</summary>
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
        await _process.WaitForExitAsync().WaitAsync(_exitLimit);
    }

    /// <summary>
    /// SIGTERM, as a service manager stops it: the server ends its own tables and leaves the cluster. Waits for
    /// the exit within the limit; a server that does not stop in time is an error that shows its output.
    /// </summary>
    public async Task StopAsync(TimeSpan limit)
    {
        if (!_process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
            await kill.WaitForExitAsync().WaitAsync(limit);
        }
        try
        {
            await _process.WaitForExitAsync().WaitAsync(limit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"{Name} did not stop within {limit.TotalSeconds} s:\n{Log}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            await KillAsync();
        }
        _process.Dispose();
        lock (_lines)
        {
            _logFile?.Dispose();
        }
    }

    private void Received(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_lines)
        {
            if (_logFile is not null)
            {
                try
                {
                    _logFile.WriteLine(line);
                }
                catch (ObjectDisposedException)
                {
                    // The output's last lines after the process was let go.
                }
            }
            else
            {
                if (_lines.Count == KeptLines)
                {
                    _lines.Dequeue();
                }
                _lines.Enqueue(line);
            }
        }
        _echo?.Invoke(line);
        if (Listening().Match(line) is { Success: true } found)
        {
            _listening.TrySetResult(new Uri(found.Groups[1].Value.TrimEnd('/') + "/"));
        }
    }

    private string ExitCode()
    {
        try
        {
            return "exit code " + _process.ExitCode.ToString(CultureInfo.InvariantCulture);
        }
        catch (InvalidOperationException)
        {
            return "no exit code";
        }
    }

    [GeneratedRegex("Roulette server listening on (\\S+)\\s*$")]
    private static partial Regex Listening();
}
