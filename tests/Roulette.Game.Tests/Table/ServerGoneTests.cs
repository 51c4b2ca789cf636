/*
 * Sits a player at a table of a live server, stops that server, and follows the client through the
 * closing panel back to the lobby and into a refused attempt to play. Each step waits for the
 * state the previous one leads to, so their order matters.
 */
namespace Roulette.Game.Tests.Table;

/// <summary>The server stops while a player sits at its table: the table closes with the server's reason, and the way back works.</summary>
public sealed class ServerGoneTests(TableServer server) : IClassFixture<TableServer>, IDisposable
{
    private readonly TablePlayer _player = new(server.Port);

    public void Dispose() => _player.Dispose();

    [Fact]
    public void A_server_that_stops_mid_round_closes_the_table_and_the_player_gets_back_to_a_lobby_that_says_so()
    {
        var p = _player.EnterLobby().SitDown(500);
        p.Game.Await(server.StopAsync());
        p.Game.RunUntil(() => p.Hub.IsClosed);

        Assert.True(p.Hub.MatchClosePanel!.ActiveSelf);
        Assert.Equal("server shutting down", p.Hub.MatchCloseReason!.Text);
        // Five more seconds of game time show that the closing panel stays and that the connection
        // panel does not come up beside it.
        p.Game.Host.RunFor(5);
        Assert.True(p.Hub.MatchClosePanel.ActiveSelf);
        Assert.False(p.Hub.ConnectionPanel!.ActiveSelf);

        p.Do(() => p.Game.Click("MatchClosePanel/Box/OkButton"));
        p.Game.RunUntil(() => SceneNames.IsLobby(p.Game.ActiveScene!));
        // Play is pressed only after the client has noticed the server is unreachable.
        p.Game.RunUntil(() => NetworkReachability.Of(p.Engine).IsReachable == false);
        p.Do(() => p.Game.Click("RouletteCard"));
        p.Game.Host.Step();
        p.Do(() => p.Game.Click("RouletteBuyInPanel/PlayBtn"));
        p.Game.RunUntil(() => p.Game.Find("WifiConPanel").ActiveSelf && !p.Engine.FindComponent<Matchmaker>()!.IsBusy);
        Assert.True(SceneNames.IsLobby(p.Game.ActiveScene!));
    }
}
