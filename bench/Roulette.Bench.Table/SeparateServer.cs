using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Roulette.Server.Common;

namespace Roulette.Bench.Table;

/// <summary>
/// The real server executable (Roulette.Server.dll beside this benchmark) in a process of its own, on a free
/// loopback port with the benchmark's settings, so its CPU is read apart from the clients'. Killed on dispose.
/// </summary>
internal sealed class SeparateServer : IAsyncDisposable
{
    private readonly Process _process;

    private SeparateServer(Process process, Uri baseAddress)
    {
        _process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    /// <summary>Environment variables with this prefix are handed to the server process without it.</summary>
    public const string ServerEnvironmentPrefix = "BENCH_SERVER_";

    public int ProcessId => _process.Id;

    /// <summary>The server process's CPU time so far (user and system, every thread).</summary>
    public TimeSpan Cpu
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Starts the server with the same settings as the in-process run and waits for its "listening" line.</summary>
    public static async Task<SeparateServer> StartAsync(ServerOptions options, TimeSpan timeout)
    {
        var port = FreeLoopbackPort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Roulette.Server.dll"));
        var settings = new Dictionary<string, string>
        {
            ["port"] = port.ToString(),
            ["data-dir"] = options.DataDirectory!,
            ["server-key"] = options.ServerKey,
            ["log-level"] = options.LogLevel.ToString(),
            ["starting-coins"] = options.StartingCoins.ToString(),
            ["sign-ups-per-minute"] = options.SignUpsPerMinute.ToString(),
            ["email-sign-ins-per-minute"] = options.EmailSignInsPerMinute.ToString(),
            ["max-connections-per-address"] = options.MaxConnectionsPerAddress.ToString(),
        };
        foreach (var (key, value) in options.Extra)
            settings[key] = value ?? "";
        foreach (var (key, value) in settings)
        {
            start.ArgumentList.Add("--" + key);
            start.ArgumentList.Add(value);
        }
        // Runtime settings for the server alone (the clients keep theirs): BENCH_SERVER_X=V reaches it as X=V.
        foreach (System.Collections.DictionaryEntry variable in Environment.GetEnvironmentVariables())
        {
            if (variable.Key is string name && name.StartsWith(ServerEnvironmentPrefix, StringComparison.Ordinal) && name.Length > ServerEnvironmentPrefix.Length)
                start.Environment[name[ServerEnvironmentPrefix.Length..]] = variable.Value as string;
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the server process.");
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Its output is drained so it never blocks on a full pipe; warnings and errors are shown.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("Roulette server listening on ", StringComparison.Ordinal) == true)
                listening.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new SeparateServer(process, new Uri($"http://127.0.0.1:{port}/"));
        try
        {
            await Task.WhenAny(listening.Task, process.WaitForExitAsync()).WaitAsync(timeout);
            if (process.HasExited)
                throw new InvalidOperationException($"The server process ended at start with {process.ExitCode}.");
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        _process.Dispose();
    }

    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
