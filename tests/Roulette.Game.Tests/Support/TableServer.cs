using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Game.Tests;

/// <summary>
/// A real game server of its own for one test class of the table: tables are shared by everybody on a
/// server, so table tests that count seats and players do not run against the shared one.
/// </summary>
public sealed class TableServer : IAsyncLifetime
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "roulette-table-tests-" + Guid.NewGuid().ToString("N"));

    public RunningServer Server { get; private set; } = null!;
    public int Port => Server.Port;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Host = "127.0.0.1",
            Port = 0,
            DataDirectory = _directory,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            StartingCoins = ServerFixture.StartingCoins,
        };
        Server = await ServerApp.StartAsync(options, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        try { Directory.Delete(_directory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
