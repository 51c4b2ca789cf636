using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Roulette.Desktop.Settings;
using Roulette.Engine.Logging;
using Roulette.Engine.Platform;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Desktop.Server;

/// <summary>
/// Starts the game server inside the game when the configured server is on this machine and nothing answers
/// there, with its data in the user's data directory; stops it on quit. A server elsewhere is never started.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly RunningServer _server;

    private EmbeddedServer(RunningServer server) => _server = server;

    public int Port => _server.Port;
    public string DataDirectory => _server.DataDirectory;

    public enum Decision { UseConfigured, StartEmbedded }

    /// <summary>
    /// Whether to start a server here: only when the first configured server is on loopback and none of the
    /// configured servers answers; it then takes the first one's address and port.
    /// </summary>
    public static async Task<Decision> DecideAsync(DesktopSettings settings, TimeSpan probeTimeout, CancellationToken ct)
    {
        if (settings.EmbeddedServer == "off" || !IsLoopback(settings.ServerHost)) return Decision.UseConfigured;
        var servers = settings.ServerEndpoints().Select(e => new DnsEndPoint(e.Host, e.Port)).ToList();
        return await Reachability.CanConnectToAnyAsync(servers, probeTimeout, ct) ? Decision.UseConfigured : Decision.StartEmbedded;
    }

    public static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>True when a TCP connection to host:port opens within the timeout.</summary>
    public static Task<bool> AnswersAsync(string host, int port, TimeSpan timeout, CancellationToken ct) =>
        Reachability.CanConnectAsync(host, port, timeout, ct);

    /// <summary>Starts the server on the configured loopback address and port with its data in <paramref name="dataDirectory"/>.</summary>
    public static async Task<EmbeddedServer> StartAsync(DesktopSettings settings, string dataDirectory, CancellationToken ct)
    {
        var options = new ServerOptions
        {
            Host = settings.ServerHost == "localhost" ? "127.0.0.1" : settings.ServerHost,
            Port = settings.ServerPort,
            ServerKey = settings.ServerKey,
            DataDirectory = dataDirectory,
            LogProvider = new EmbeddedServerLog(),
            ConfigureServices = services => services.AddSingleton<IHostLifetime, GameLifetime>(),
        };
        var server = await ServerApp.StartAsync(options, ct);
        Log.Info($"Embedded server started on port {server.Port}, data in {server.DataDirectory} ({LaunchClock.Milliseconds:0} ms after launch)", "desktop");
        return new EmbeddedServer(server);
    }

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        await _server.DisposeAsync();
        Log.Info("Embedded server stopped", "desktop");
    }
}
