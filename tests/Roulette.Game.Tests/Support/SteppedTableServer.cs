using Microsoft.Extensions.Time.Testing;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Game.Tests;

/// <summary>
/// A real game server of one test class whose clock the test steps with the players' engines, so a
/// table's betting time, close and settlement follow the test's stepped time, not the wall clock.
/// </summary>
public sealed class SteppedTableServer : IAsyncLifetime
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "roulette-round-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>Server time per stepped frame: a few ticks, so a 20 s betting round closes within a few hundred frames.</summary>
    public const double StepSeconds = 0.25;

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);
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
            // Every test signs a new guest up; the per-address limit is tested on its own.
            SignUpsPerMinute = 0,
            Time = Clock,
        };
        Server = await ServerApp.StartAsync(options, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>Steps every player's engine one frame and the server's clock a quarter of a second, until <paramref name="condition"/> holds.</summary>
    public void RunAll(IReadOnlyList<TablePlayer> players, Func<bool> condition) =>
        TablePlayer.RunAll(players, () =>
        {
            if (condition()) return true;
            Clock.Advance(TimeSpan.FromSeconds(StepSeconds));
            return false;
        });

    public async Task DisposeAsync()
    {
        await Server.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        try { Directory.Delete(_directory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
