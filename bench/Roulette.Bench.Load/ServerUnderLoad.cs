using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Roulette.Bench.Load;

/// <summary>The server the load goes to: where it listens and which process to read memory from.</summary>
internal abstract class ServerUnderLoad : IAsyncDisposable
{
    public abstract Uri BaseAddress { get; }

    /// <summary>The process whose memory is the server's alone; null when that cannot be told apart.</summary>
    public abstract int? ProcessId { get; }

    public abstract string Description { get; }

    public abstract ValueTask DisposeAsync();

    private static readonly HashSet<int> _handedOut = [];

    /// <summary>
    /// A port the kernel calls free, never one this process handed out before: servers started side by side
    /// bind only after all their ports are picked, and the kernel can give a just-released port out again.
    /// </summary>
    public static int FreeLoopbackPort()
    {
        lock (_handedOut)
        {
            while (true)
            {
                using var listener = new TcpListener(IPAddress.Loopback, 0);
                listener.Start();
                var port = ((IPEndPoint)listener.LocalEndpoint).Port;
                listener.Stop();
                if (_handedOut.Add(port))
                {
                    return port;
                }
            }
        }
    }

    /// <summary>Waits until anything answers HTTP at the address (any status counts).</summary>
    public static async Task WaitUntilAnsweringAsync(Uri baseAddress, TimeSpan limit, Func<bool>? stillRunning = null)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < limit)
        {
            if (stillRunning is not null && !stillRunning())
            {
                throw new InvalidOperationException("The server process ended before it answered.");
            }
            try
            {
                using var _ = await http.GetAsync(new Uri(baseAddress, "v1/account"));
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                await Task.Delay(200);
            }
        }
        throw new TimeoutException($"No server answered at {baseAddress} within {limit.TotalSeconds} s.");
    }
}

/// <summary>A server someone else started; its memory is read only when its process id is given.</summary>
internal sealed class ExternalServer(Uri url, int? pid) : ServerUnderLoad
{
    public override Uri BaseAddress => url;
    public override int? ProcessId => pid;
    public override string Description => $"running server at {url}" + (pid is null ? "" : $" (pid {pid})");
    public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
}

/// <summary>A server assembly started as a child process on a free port with a temporary data directory.</summary>
internal sealed class SpawnedServer : ServerUnderLoad
{
    private readonly Process _process;
    private readonly string _dataDir;

    private readonly string _what;
    // The last lines the process wrote on either stream, for the report when it ends before it is stopped.
    private readonly Queue<string> _tail;
    private const int TailLines = 20;

    private SpawnedServer(Process process, string dataDir, Uri baseAddress, string what, Queue<string> tail)
    {
        _what = what;
        _process = process;
        _dataDir = dataDir;
        _tail = tail;
        BaseAddress = baseAddress;
        Ended = process.WaitForExitAsync();
    }

    public override Uri BaseAddress { get; }
    public override int? ProcessId => _process.Id;
    public override string Description => $"separate {_what} process {_process.Id} at {BaseAddress}";

    /// <summary>Completes when the process has ended and its output is read, whoever ended it.</summary>
    public Task Ended { get; }

    /// <summary>How the process ended and the last lines it wrote.</summary>
    public string EndReport()
    {
        string[] lines;
        lock (_tail)
        {
            lines = [.. _tail];
        }
        var exit = _process.HasExited ? $"ended with exit code {_process.ExitCode}" : "is still running";
        return $"{_what} process {_process.Id} at {BaseAddress} {exit}; " +
               (lines.Length == 0 ? "it wrote nothing" : $"its last {lines.Length} lines:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", lines));
    }

    /// <summary>The game server on a free port with a temporary data directory, its rate limits off.</summary>
    public static Task<SpawnedServer> StartAsync(string dll, string key, IEnumerable<string>? extraArgs = null, IEnumerable<string>? environment = null)
    {
        var port = FreeLoopbackPort();
        var dataDir = Directory.CreateTempSubdirectory("roulette-load-").FullName;
        string[] args = [dll, "--port", port.ToString(), "--data-dir", dataDir, "--server-key", key, "--log-level", "Warning",
            "--sign-ups-per-minute", "0", "--email-sign-ins-per-minute", "0", "--max-connections-per-address", "0", .. extraArgs ?? []];
        return StartProcessAsync(args, port, dataDir, "game server", environment);
    }

    /// <summary>The plain WebSocket echo of bench/Roulette.Bench.Echo on a free port.</summary>
    public static Task<SpawnedServer> StartEchoAsync(string dll)
    {
        var port = FreeLoopbackPort();
        var dataDir = Directory.CreateTempSubdirectory("roulette-echo-").FullName;
        return StartProcessAsync([dll, "--port", port.ToString()], port, dataDir, "WebSocket echo");
    }

    private static async Task<SpawnedServer> StartProcessAsync(string[] args, int port, string dataDir, string what, IEnumerable<string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        foreach (var pair in environment ?? [])
        {
            var at = pair.IndexOf('=');
            start.Environment[pair[..at]] = pair[(at + 1)..];
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start the {what} process.");
        var tail = new Queue<string>();
        void Keep(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > TailLines)
                {
                    tail.Dequeue();
                }
            }
        }
        // Drain its output so it never blocks on a full pipe; the last lines are kept.
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            Keep(e.Data);
            if (e.Data is not null)
            {
                Console.Error.WriteLine(what + ": " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new SpawnedServer(process, dataDir, new Uri($"http://127.0.0.1:{port}/"), what, tail);
        try
        {
            await WaitUntilAnsweringAsync(server.BaseAddress, TimeSpan.FromSeconds(60), () => !process.HasExited);
        }
        catch (InvalidOperationException) when (process.HasExited)
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
            var report = server.EndReport();
            await server.DisposeAsync();
            throw new InvalidOperationException("It ended before it answered: " + report);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    public override async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
