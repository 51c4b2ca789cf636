using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Game.Tests;

/// <summary>
/// A real game server of its own for one test class of the table: tables are shared by everybody on a
/// server, so table tests that count seats and players do not run against the shared one.
/// </summary>
public class TableServer : IAsyncLifetime
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "roulette-table-tests-" + Guid.NewGuid().ToString("N"));

    public RunningServer Server { get; private set; } = null!;
    public int Port => Server.Port;
    public bool Stopped { get; private set; }

    /// <summary>Stops the server in the middle of a test: the game then finds nobody at its address.</summary>
    public async Task StopAsync()
    {
        Stopped = true;
        await Server.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>Table settings of the section "Roulette" ("MinBuyIn", "MaxTables", …) for a derived fixture.</summary>
    protected virtual IReadOnlyDictionary<string, string> TableSettings { get; } = new Dictionary<string, string>();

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
        foreach (var (key, value) in TableSettings) options.Extra["Roulette:" + key] = value;
        Server = await ServerApp.StartAsync(options, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
    }

    public async Task DisposeAsync()
    {
        if (!Stopped) await Server.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        try { Directory.Delete(_directory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A server whose least buy-in is more than a new account's wallet: every join is out of chips.</summary>
public sealed class HighStakesTableServer : TableServer
{
    protected override IReadOnlyDictionary<string, string> TableSettings { get; } =
        new Dictionary<string, string> { ["MinBuyIn"] = (ServerFixture.StartingCoins + 1000).ToString() };
}

/// <summary>A server that runs one table at most.</summary>
public sealed class OneTableServer : TableServer
{
    protected override IReadOnlyDictionary<string, string> TableSettings { get; } = new Dictionary<string, string> { ["MaxTables"] = "1" };
}
