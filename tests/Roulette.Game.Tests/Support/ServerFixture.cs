using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Game.Tests;

/// <summary>
/// One real game server on a free loopback port with its own data directory, shared by the game test
/// classes that run at the same time: the first class to start starts it, the last to finish stops it.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private static readonly SemaphoreSlim _gate = new(1, 1);
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(60);
    private static RunningServer? _shared;
    private static string? _sharedDirectory;
    private static int _users;

    /// <summary>The wallet of every new account, as the tests expect to see it in the preferences.</summary>
    public const long StartingCoins = 5000;

    public RunningServer Server { get; private set; } = null!;
    public int Port => Server.Port;

    public async Task InitializeAsync()
    {
        if (!await _gate.WaitAsync(_limit)) throw new TimeoutException("the shared game server did not become free");
        try
        {
            if (_shared is null)
            {
                _sharedDirectory = Path.Combine(Path.GetTempPath(), "roulette-game-tests-" + Guid.NewGuid().ToString("N"));
                var options = new ServerOptions
                {
                    Host = "127.0.0.1",
                    Port = 0,
                    DataDirectory = _sharedDirectory,
                    LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
                    StartingCoins = StartingCoins,
                    // Every test client signs in from one loopback address.
                    SignUpsPerMinute = 0,
                    EmailSignInsPerMinute = 0,
                };
                _shared = await ServerApp.StartAsync(options, CancellationToken.None).WaitAsync(_limit);
            }
            _users++;
            Server = _shared;
        }
        finally { _gate.Release(); }
    }

    public async Task DisposeAsync()
    {
        if (!await _gate.WaitAsync(_limit)) throw new TimeoutException("the shared game server did not become free");
        try
        {
            if (--_users > 0 || _shared is null) return;
            await _shared.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
            _shared = null;
            try { Directory.Delete(_sharedDirectory!, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        finally { _gate.Release(); }
    }
}
