using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Roulette.Server.Common;
using Roulette.Server.Hosting;
using Roulette.Server.Matches;

namespace Roulette.Net.Tests;

/// <summary>
/// The real game server on a free loopback port with its own temporary data directory and a clock the test
/// steps. It also offers the test match kind <see cref="EchoMatch"/>.
/// </summary>
public sealed class TestServer : IAsyncLifetime
{
    public const string Key = "test-server-key";

    private readonly Action<ServerOptions>? _adjust;
    private string _dataDir = "";

    public TestServer() { }

    /// <summary>A server whose settings <paramref name="adjust"/> changes before it starts.</summary>
    internal TestServer(Action<ServerOptions> adjust)
    {
        _adjust = adjust;
    }

    public RunningServer Server { get; private set; } = null!;

    /// <summary>The server's game clock (tokens, free chips); starts at the real time.</summary>
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);

    public int Port => Server.Port;

    public async Task InitializeAsync()
    {
        _dataDir = Directory.CreateTempSubdirectory("roulette-net-tests-").FullName;
        var options = new ServerOptions
        {
            Port = 0,
            DataDirectory = _dataDir,
            ServerKey = Key,
            Time = Clock,
            PasswordIterations = 100_000,
            // Every test client signs in from one loopback address.
            SignUpsPerMinute = 0,
            EmailSignInsPerMinute = 0,
            LogLevel = LogLevel.Warning,
            ConfigureServices = s => s.AddSingleton<IMatchHandlerFactory, EchoMatch.Factory>(),
        };
        _adjust?.Invoke(options);
        Server = await ServerApp.StartAsync(options, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync().WaitAsync(TimeSpan.FromSeconds(60));
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public GameClient NewClient(string key = Key) => new("http", "127.0.0.1", Port, key, TimeSpan.FromSeconds(15));

    /// <summary>A new device account with a unique id.</summary>
    public static Task<Session> NewPlayerAsync(GameClient client) =>
        client.AuthenticateDeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true).Within();

    public Task<string> NewEchoMatchAsync(string? refuseWith = null) =>
        Server.Services.GetRequiredService<IMatchRegistry>()
            .CreateAsync(EchoMatch.Kind, refuseWith is null ? new Dictionary<string, string>() : new() { ["refuse"] = refuseWith })
            .Within();
}

[CollectionDefinition(Name)]
public sealed class SharedServer : ICollectionFixture<TestServer>
{
    public const string Name = "shared server";
}
