namespace Roulette.Game.Tests.Table;

/// <summary>A server whose every join is out of chips: the refusal is shown and the search stops there.</summary>
public sealed class JoinRefusalTests(HighStakesTableServer server) : IClassFixture<HighStakesTableServer>, IDisposable
{
    private readonly TablePlayer _player = new(server.Port);

    public void Dispose() => _player.Dispose();

    [Fact]
    public void Out_of_chips_at_a_created_table_and_then_at_a_listed_one_shows_the_low_chips_notice_and_creates_nothing_more()
    {
        var p = _player.EnterLobby();
        p.PressPlay(500);
        p.Game.RunUntil(() => p.Game.Find("LowChipsPanel").ActiveSelf);
        Assert.Single(p.Game.Requests.Matching(Matchmaker.CreateRpc));
        Assert.True(SceneNames.IsLobby(p.Game.ActiveScene!));
        p.Game.RunUntil(() => !p.Engine.FindComponent<Matchmaker>()!.IsBusy);

        // The table created above is listed now: its refusal ends the search without a second creation.
        p.Do(() => p.Game.Find("LowChipsPanel").SetActive(false));
        p.Do(() => p.Game.Click("RouletteBuyInPanel/PlayBtn"));
        p.Game.RunUntil(() => p.Game.Find("LowChipsPanel").ActiveSelf);
        p.Game.RunUntil(() => !p.Engine.FindComponent<Matchmaker>()!.IsBusy);
        Assert.Equal(2, p.Game.Requests.Matching(Matchmaker.ListRpc).Count);
        Assert.Single(p.Game.Requests.Matching(Matchmaker.CreateRpc));
        Assert.Contains(" Unable to join this match try to join another " + Matchmaker.OutOfChips, p.Game.Logs.Messages);
    }
}

/// <summary>A server that runs one table: with its four seats taken, the fifth player gets a notice, and a refusal when it tries that table.</summary>
public sealed class NoFreeTableTests(OneTableServer server) : IClassFixture<OneTableServer>, IDisposable
{
    private readonly List<TablePlayer> _players = [];

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
    }

    [Fact]
    public void No_table_found_shows_the_try_again_notice()
    {
        for (var i = 0; i < 4; i++)
        {
            var p = new TablePlayer(server.Port);
            _players.Add(p);
            p.EnterLobby().SitDown(500);
        }
        var fifth = new TablePlayer(server.Port);
        _players.Add(fifth);
        fifth.EnterLobby().PressPlay(500);
        fifth.Game.RunUntil(() => fifth.Game.Find("TryAgainPanel").ActiveSelf);

        Assert.Equal(Matchmaker.NoTableText, fifth.Game.Find("TryAgainPanel/Box/Message").GetComponent<Roulette.Engine.Ui.TextLabel>()!.Text);
        Assert.True(SceneNames.IsLobby(fifth.Game.ActiveScene!));
        fifth.Game.RunUntil(() => !fifth.Engine.FindComponent<Matchmaker>()!.IsBusy);

        // Handed the full table's id as the one open table, the join is refused and the refusal shown.
        var full = _players[0].MatchId;
        fifth.Game.Requests.AnswerWith = line => line.Contains(Matchmaker.ListRpc, StringComparison.Ordinal) ? full : null;
        fifth.Do(() => fifth.Game.Click("RouletteBuyInPanel/PlayBtn"));
        fifth.Game.RunUntil(() => fifth.Game.Find("RejectPanel").ActiveSelf);
        Assert.Contains("Exception in roulette2 " + Matchmaker.JoinRejected, fifth.Game.Logs.Messages);
        Assert.Single(fifth.Game.Requests.Matching(Matchmaker.CreateRpc));
        Assert.True(SceneNames.IsLobby(fifth.Game.ActiveScene!));
    }
}
