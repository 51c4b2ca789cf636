/*
 * Starts the server with a fresh temporary data directory and presents it to the load run as a
 * ServerUnderLoad. StartAsync is the way in, since the constructor is private, and DisposeAsync
 * stops the server and removes the directory.
 */
using Microsoft.Extensions.Logging;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Bench.Load;

/// <summary>The game server started inside this process (its memory cannot be told apart from the clients').</summary>
internal sealed class InProcessServer : ServerUnderLoad
{
    private readonly RunningServer _server;
    private readonly string _dataDir;

    private InProcessServer(RunningServer server, string dataDir)
    {
        _server = server;
        _dataDir = dataDir;
    }

    public override Uri BaseAddress => _server.BaseAddress;
    /// <summary>
    /// Null makes callers skip memory readings, which would count the clients too.
    /// </summary>
    public override int? ProcessId => null;
    public override string Description => $"in-process server at {BaseAddress}";

    public static async Task<InProcessServer> StartAsync(string key)
    {
        var dataDir = Directory.CreateTempSubdirectory("roulette-load-").FullName;
        // Port 0 lets the system pick a free port; the real one is read back through BaseAddress.
        var options = new ServerOptions { Port = 0, DataDirectory = dataDir, ServerKey = key, LogLevel = LogLevel.Warning,
            // Every client signs in from a few loopback addresses.
            SignUpsPerMinute = 0, EmailSignInsPerMinute = 0, MaxConnectionsPerAddress = 0 };
        var server = await ServerApp.StartAsync(options, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
        return new InProcessServer(server, dataDir);
    }

    public override async ValueTask DisposeAsync()
    {
        // The stop comes first so that the server is done with its files before the directory
        // goes. An IOException during the delete leaves the directory behind.
        await _server.StopAsync().WaitAsync(TimeSpan.FromSeconds(60));
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
