using Roulette.Server.Hosting;

namespace Roulette.Game.Tests.Support;

/// <summary>One real game server on a free loopback port with its own data directory, shared by the game tests.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "roulette-game-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>The wallet of every new account, as the tests expect to see it in the preferences.</summary>
    public const long StartingCoins = 5000;

    public RunningServer Server { get; private set; } = null!;
    public int Port => Server.Port;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Host = "127.0.0.1",
            Port = 0,
            DataDirectory = _dataDirectory,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            StartingCoins = StartingCoins,
            // Every test client signs in from one loopback address.
            SignUpsPerMinute = 0,
            EmailSignInsPerMinute = 0,
        };
        Server = await ServerApp.StartAsync(options, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        try { Directory.Delete(_dataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "game server";
}
