using Roulette.Net;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Game.Tests.Table;

/// <summary>
/// Two processes of one server on one data directory (one signing key, one database), the first in a process of
/// its own so that it can be killed. A player sits at a table on the first; the first goes away; the game moves
/// to the second, says why the table closed, and the player sits down again there.
/// </summary>
public sealed class ServerFailoverTests : IAsyncLifetime
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "roulette-failover-tests-" + Guid.NewGuid().ToString("N"));
    private ServerProcess _first = null!;
    private RunningServer _second = null!;

    public async Task InitializeAsync()
    {
        // The first makes the signing key; the second starts once it is there, and reads it.
        _first = await ServerProcess.StartAsync("first",
        [
            "--host", "127.0.0.1", "--port", "0", "--data-dir", _data, "--log-level", "Warning",
            "--starting-coins", ServerFixture.StartingCoins.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ], TimeSpan.FromSeconds(60));
        _second = await ServerApp.StartAsync(new ServerOptions
        {
            Host = "127.0.0.1",
            Port = 0,
            DataDirectory = _data,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            StartingCoins = ServerFixture.StartingCoins,
        }, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60));
    }

    public async Task DisposeAsync()
    {
        await _first.DisposeAsync();
        await _second.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static TheoryData<string, string> Endings => new()
    {
        // Killed: the socket drops without a word; the second process rebuilds the table empty from the shared
        // records, so the rejoin finds no seat there.
        { "kill", MatchHub.TableGoneText },
        // Stopped: the first ends its tables and says why before it goes.
        { "stop", "server shutting down" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_player_whose_server_process_goes_away_moves_to_the_next_and_sits_down_there_again(string ending, string reason)
    {
        var first = new ServerEndpoint("127.0.0.1", _first.Port);
        var second = new ServerEndpoint("127.0.0.1", _second.Port);
        using var p = new TablePlayer(_first.Port, configure: s => s with { OtherServers = [second] });
        p.EnterLobby().SitDown(500);
        var firstTable = p.MatchId;
        Assert.Equal(first, p.Game.Manager.Client.Endpoint);

        p.Game.Await(ending == "kill" ? _first.KillAsync() : _first.StopAsync(TimeSpan.FromSeconds(60)));
        p.Game.RunUntil(() => p.Hub.IsClosed);

        Assert.True(p.Hub.MatchClosePanel!.ActiveSelf);
        Assert.Equal(reason, p.Hub.MatchCloseReason!.Text);
        p.Do(() => p.Game.Click("MatchClosePanel/Box/OkButton"));
        p.Game.RunUntil(() => SceneNames.IsLobby(p.Game.ActiveScene!) && !p.Game.OverlayShown);
        p.SitDown(500);

        // A stopped process ended its table; a killed one's table may come back on the second under its own id.
        if (ending == "stop") Assert.NotEqual(firstTable, p.MatchId);
        Assert.Equal(second, p.Game.Manager.Client.Endpoint);
        Assert.True(p.Game.Manager.Socket.IsConnected);
        Assert.Single(p.Game.Logs.Messages, m => m.StartsWith($"The game server at {first} did not answer (", StringComparison.Ordinal)
                                                  && m.EndsWith($"); moved to {second}", StringComparison.Ordinal));
    }
}
