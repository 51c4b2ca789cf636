/*
 * Starts the real server inside the test process and holds what a test needs around it: fake
 * clock, data directory and clients. StartAsync builds its settings through Options, which applies
 * the caller's changes last, and RestartAsync swaps Server for a new one while clock and directory
 * stay. BaseAddress and Services read through Server, so values taken before a restart belong to
 * the stopped server. SharedServer wraps one instance for a whole test collection, so state left
 * by one test is there for the next.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Roulette.Server.Common;
using Roulette.Server.Hosting;
using Roulette.Server.Matches;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>A real server on a free loopback port with its own temporary data directory and a clock the test steps.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// Bounds starts and stops in real time, since the fake clock does not advance by itself.
    /// </summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    public static readonly DateTimeOffset Epoch = new(2026, 1, 5, 12, 0, 0, TimeSpan.Zero);

    private TestServer(RunningServer server, FakeTimeProvider clock, string dataDirectory)
    {
        Server = server;
        Clock = clock;
        DataDirectory = dataDirectory;
    }

    public RunningServer Server { get; private set; }
    public FakeTimeProvider Clock { get; }
    public string DataDirectory { get; }
    public Uri BaseAddress => Server.BaseAddress;
    public IServiceProvider Services => Server.Services;

    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, string? dataDirectory = null, FakeTimeProvider? clock = null)
    {
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "roulette-server-tests", Guid.NewGuid().ToString("N"));
        clock ??= new FakeTimeProvider(Epoch);
        var options = Options(dataDirectory, clock, configure);
        using var cts = new CancellationTokenSource(Limit);
        var server = await ServerApp.StartAsync(options, cts.Token).WaitAsync(Limit);
        return new TestServer(server, clock, dataDirectory);
    }

    /// <summary>Stops the server and starts a new one on the same data directory and clock.</summary>
    public async Task RestartAsync(Action<ServerOptions>? configure = null)
    {
        // The old server stops first so that two servers do not work on one data directory. It may
        // already be stopped, as when a test has called StopAsync itself. The configure given to
        // StartAsync is not remembered and must be passed again.
        await Server.StopAsync().WaitAsync(Limit);
        using var cts = new CancellationTokenSource(Limit);
        Server = await ServerApp.StartAsync(Options(DataDirectory, Clock, configure), cts.Token).WaitAsync(Limit);
    }

    public ApiClient Client(System.Net.IPAddress? source = null) => new(BaseAddress, source);

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync().WaitAsync(Limit);
        try
        {
            // A directory that still has a file in use is left behind, so cleanup does not fail a
            // test that passed.
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static ServerOptions Options(string dataDirectory, FakeTimeProvider clock, Action<ServerOptions>? configure)
    {
        var options = new ServerOptions
        {
            Port = 0,
            DataDirectory = dataDirectory,
            Time = clock,
            LogLevel = LogLevel.Warning,
            PasswordIterations = 100_000,
            // Every test client signs in from one loopback address; the tests of those limits set them.
            SignUpsPerMinute = 0,
            EmailSignInsPerMinute = 0,
            ConfigureServices = services => services.AddSingleton<IMatchHandlerFactory, EchoMatchFactory>(),
        };
        // Runs last so a test can override the values above. Assigning ConfigureServices replaces
        // the echo match registration unless the test calls the earlier delegate too.
        configure?.Invoke(options);
        return options;
    }
}

/// <summary>One server shared by the tests of a collection (they run one after another).</summary>
public sealed class SharedServer : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

[CollectionDefinition(Name)]
public sealed class SharedServerCollection : ICollectionFixture<SharedServer>
{
    public const string Name = "shared server";
}
