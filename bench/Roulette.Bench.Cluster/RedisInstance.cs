/*
 * Runs a private redis-server as a child process and exposes its port. FindServer locates the
 * binary, StartAsync launches it and returns only once the port accepts a TCP connection, and
 * DisposeAsync ends the process and removes its directory. The constructor also registers a
 * cleanup with Leftovers, so the instance must exist before anything later in the start can fail.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace Roulette.Bench.Cluster;

/// <summary>
/// A throw-away Redis server for the cluster's membership: a free loopback port, its directory in a temporary
/// folder, nothing saved to disk; killed and deleted on dispose. Needs Debian's redis-server package.
/// </summary>
internal sealed class RedisInstance : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _directory;
    private readonly IDisposable _leftover;

    private RedisInstance(Process process, string directory, int port)
    {
        // A blocking counterpart of DisposeAsync: the process gets up to 10 seconds to exit before
        // its directory is deleted.
        _leftover = Leftovers.Track(() =>
        {
            process.Kill();
            process.WaitForExit(TimeSpan.FromSeconds(10));
            Leftovers.DeleteDirectory(directory);
        });
        _process = process;
        _directory = directory;
        Port = port;
    }

    public int Port { get; }

    public static string? FindServer(out string reason)
    {
        var found = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);
        reason = found is null ? "redis-server is not installed (apt-get install redis-server)" : "";
        return found;
    }

    public static async Task<RedisInstance> StartAsync(string server)
    {
        var directory = Directory.CreateTempSubdirectory("roulette-bench-redis-").FullName;
        var port = LowPort.Pick();
        var start = new ProcessStartInfo(server) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The empty value after --save turns snapshots off, and ArgumentList passes it on as a
        // real, empty argument.
        foreach (var arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", directory, "--save", "", "--appendonly", "no", "--maxclients", "10000" })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start redis-server.");
        // Output is read and dropped, because a redirected pipe that nobody reads can fill up and
        // block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var instance = new RedisInstance(process, directory, port);
        try
        {
            var waited = Stopwatch.StartNew();
            while (true)
            {
                // A refused or timed-out connection is retried after 100 ms while the process
                // lives and 30 seconds have not passed; after that the exception reaches the outer
                // catch, which disposes the instance.
                try
                {
                    using var probe = new TcpClient();
                    await probe.ConnectAsync("127.0.0.1", port).WaitAsync(TimeSpan.FromSeconds(2));
                    break;
                }
                catch (Exception e) when (e is SocketException or TimeoutException && waited.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited)
                {
                    await Task.Delay(100);
                }
            }
        }
        catch
        {
            await instance.DisposeAsync();
            throw;
        }
        return instance;
    }

    public async ValueTask DisposeAsync()
    {
        _leftover.Dispose();
        if (!_process.HasExited)
        {
            _process.Kill();
            // The directory is deleted only after the exit, when the server can no longer write to
            // it.
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        _process.Dispose();
        Leftovers.DeleteDirectory(_directory);
    }
}
