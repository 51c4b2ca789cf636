/*
 * Presses play in the lobby against a real server and follows the search to a seat, a notice or a
 * time-out. The first class covers the timing of the table scene's load, repeated presses and the
 * return to the lobby; the second replaces server answers with unexpected ones through the request
 * hooks. Tests of a class share one server, so tables opened by one test can still be there for
 * the next. The busy flag is checked after failures because a search that never ended would block
 * the next press.
 */
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests.Table;

/// <summary>The matchmaker against a real server: the load windows, a second press, and coming back for another table.</summary>
public sealed class MatchmakerTests(TableServer server) : IClassFixture<TableServer>, IDisposable
{
    private readonly List<TablePlayer> _players = [];

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
    }

    private TablePlayer NewPlayer()
    {
        var p = new TablePlayer(server.Port);
        _players.Add(p);
        return p;
    }

    private static Matchmaker MatchmakerOf(TablePlayer p) => p.Engine.FindComponent<Matchmaker>(includeHidden: true)!;

    /// <summary>
    /// The scene is activated only while its load is ready (0.9) and no more than 4 s have passed:
    /// 4.0 still activates, 4.1 waits. From 9.0 s on the load is given up whatever its progress.
    /// Once activation has been allowed the answer is Wait even at 12 s, so a table already opening
    /// is not timed out.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.45f, false, TableLoad.Step.Wait)]
    [InlineData(0.5, 0.9f, false, TableLoad.Step.Activate)]
    [InlineData(3.0, 0.9f, false, TableLoad.Step.Activate)]
    [InlineData(4.0, 0.9f, false, TableLoad.Step.Activate)]
    [InlineData(4.1, 0.9f, false, TableLoad.Step.Wait)]
    [InlineData(5.0, 0.9f, false, TableLoad.Step.Wait)]
    [InlineData(8.9, 0.9f, false, TableLoad.Step.Wait)]
    [InlineData(9.0, 0.9f, false, TableLoad.Step.TimeOut)]
    [InlineData(9.0, 0.45f, false, TableLoad.Step.TimeOut)]
    [InlineData(12.0, 0.9f, true, TableLoad.Step.Wait)]
    public void The_table_scene_is_activated_within_4_s_and_given_up_at_9_s(double elapsed, float progress, bool allowed, TableLoad.Step expected) =>
        Assert.Equal(expected, TableLoad.Decide(elapsed, progress, allowed));

    // The background load is ready on the frame after the one it started in; one long frame of the stepped
    // clock puts that readiness at a chosen time after the join.
    private static void WaitForTheJoin(TablePlayer p)
    {
        // Load is set once the join has succeeded, and the elapsed time is measured from about
        // there.
        p.Game.RunUntil(() => MatchmakerOf(p).Load is not null);
        // The clock limits how much time one frame may add; without a higher limit the single
        // steps of 3 or 5 s would be cut short. Callers put back a third of a second afterwards.
        p.Engine.Clock.MaximumDeltaTime = 10;
    }

    [Fact]
    public void A_table_ready_3_s_after_the_join_is_activated_and_handed_to_the_hub()
    {
        var ann = NewPlayer().EnterLobby();
        ann.PressPlay(800);
        WaitForTheJoin(ann);
        ann.Game.Host.Step(3f);
        ann.Engine.Clock.MaximumDeltaTime = 1f / 3f;

        ann.Game.RunUntil(() => ann.IsSeated);
        // Together with the 3 s step this passes the 9 s mark, so a time-out still pending after
        // activation would show up in the log.
        ann.Game.Host.RunFor(7);
        Assert.DoesNotContain("ExitPanel in update", ann.Game.Logs.Messages);
        Assert.Null(ann.Engine.FindObject(nameof(TableLoad), includeHidden: true));
    }

    [Fact]
    public void A_table_not_ready_within_4_s_stays_held_back_and_at_9_s_the_match_is_left_and_play_works_again()
    {
        var bob = NewPlayer().EnterLobby();
        bob.PressPlay(900);
        WaitForTheJoin(bob);
        // Kept now because the load is removed at the time-out; the second press is later checked
        // against this id.
        var matchId = MatchmakerOf(bob).Load!.Match!.MatchId;
        // The first frame lands at 5 s, when the load is ready but the 4 s window has closed. The
        // next brings the time to 8.9 s, still short of giving up.
        bob.Game.Host.Step(5f);
        bob.Game.Host.Step(3.9f);
        Assert.True(SceneNames.IsLobby(bob.Game.ActiveScene!));
        Assert.False(bob.Game.Find("ExitPanel").ActiveSelf);

        // Crosses 9 s: 8.9 plus 0.2 makes 9.1, so the exit notice appears and the match is left.
        bob.Game.Host.Step(0.2f);
        bob.Engine.Clock.MaximumDeltaTime = 1f / 3f;
        Assert.True(bob.Game.Find("ExitPanel").ActiveSelf);
        Assert.Contains("ExitPanel in update", bob.Game.Logs.Messages);
        Assert.True(SceneNames.IsLobby(bob.Game.ActiveScene!));
        Assert.False(MatchmakerOf(bob).IsBusy);
        Assert.Null(bob.Engine.FindObject(nameof(TableLoad), includeHidden: true));
        bob.Game.Host.RunFor(2);

        // Nothing was left behind: a second press finds a table, with one matchmaker in the lobby.
        bob.Do(() => bob.Game.Click("RouletteBuyInPanel/PlayBtn"));
        bob.Game.RunUntil(() => bob.IsSeated);
        Assert.Equal(matchId, bob.MatchId);
        // The coins are sent once, for the second press only: the join that timed out never
        // reached the table's seating.
        Assert.Equal(1, bob.SentCount(MatchMessageType.OPCODE_PLAYER_COINS));
    }

    [Fact]
    public void A_second_press_while_a_search_runs_does_nothing()
    {
        var cid = NewPlayer().EnterLobby();
        cid.PressPlay(700);
        cid.Do(() => cid.Game.Click("RouletteBuyInPanel/PlayBtn"));
        cid.Game.RunUntil(() => cid.IsSeated);
        cid.Game.Host.RunFor(1);

        // The second press is dropped before it logs or asks for the table list, so each count
        // stays at one.
        Assert.Equal(1, cid.Game.LogCount("Play button clicked"));
        Assert.Single(cid.Game.Requests.Matching("MatchlistRoulette"));
        Assert.Equal(1, cid.SentCount(MatchMessageType.OPCODE_PLAYER_COINS));
    }

    [Fact]
    public void Back_in_the_lobby_after_a_table_there_is_one_matchmaker_and_play_sits_down_again()
    {
        var dee = NewPlayer().EnterLobby().SitDown(600);
        dee.Do(dee.Hub.UnloadScene);
        dee.Game.RunUntil(() => SceneNames.IsLobby(dee.Game.ActiveScene!) && !dee.Game.OverlayShown);

        // Loading the lobby again must not add a second matchmaker next to the first, as both
        // would answer the play button.
        Assert.Single(dee.Engine.FindComponents<Matchmaker>(includeHidden: true));
        Assert.Null(dee.Engine.FindObject(nameof(TableLoad), includeHidden: true));
        dee.SitDown(600);
        // One coins message for each time she sat down.
        Assert.Equal(2, dee.SentCount(MatchMessageType.OPCODE_PLAYER_COINS));
    }

    [Fact]
    public void A_failed_table_list_call_shows_a_notice_and_the_player_stays_in_the_lobby()
    {
        var eve = NewPlayer().EnterLobby();
        // Only the list call is dropped, so entering the lobby works as usual and the failure
        // falls on the search.
        eve.Game.Requests.DropWhen = line => line.Contains(Matchmaker.ListRpc, StringComparison.Ordinal);
        eve.PressPlay(500);
        eve.Game.RunUntil(() => eve.Game.Find("TryAgainPanel").ActiveSelf);

        Assert.Equal(Matchmaker.ServerGoneText, eve.Game.Find("TryAgainPanel/Box/Message").GetComponent<Roulette.Engine.Ui.TextLabel>()!.Text);
        Assert.True(SceneNames.IsLobby(eve.Game.ActiveScene!));
        Assert.False(MatchmakerOf(eve).IsBusy);
    }
}

/// <summary>Table calls answered with what the matchmaker does not expect: each ends in a notice or another way to a table.</summary>
public sealed class UnexpectedTableAnswerTests(TableServer server) : IClassFixture<TableServer>, IDisposable
{
    private readonly TablePlayer _player = new(server.Port);

    public void Dispose() => _player.Dispose();

    private string NoticeText => _player.Game.Find("TryAgainPanel/Box/Message").GetComponent<Roulette.Engine.Ui.TextLabel>()!.Text;

    // Tables other tests of this class left open are not listed, so a creation is asked for.
    private void Answer(string rpc, string text) =>
        _player.Game.Requests.AnswerWith = line =>
            line.Contains(rpc, StringComparison.Ordinal) ? text : line.Contains(Matchmaker.ListRpc, StringComparison.Ordinal) ? "[]" : null;

    /// <summary>
    /// The three cases fail at different steps: a list cut off in mid-JSON cannot be read, a
    /// creation answers that there is no match, and a creation hands back an id that cannot be
    /// joined. Each has its own notice text.
    /// </summary>
    [Theory]
    [InlineData(Matchmaker.ListRpc, "[{\"match_id\":", Matchmaker.ServerGoneText)]
    [InlineData(Matchmaker.CreateRpc, Matchmaker.NoMatchFound, Matchmaker.NoTableText)]
    [InlineData(Matchmaker.CreateRpc, "no-such-table", Matchmaker.JoinFailedText)]
    public void The_player_stays_in_the_lobby_with_a_notice(string rpc, string answer, string notice)
    {
        var p = _player.EnterLobby();
        Answer(rpc, answer);
        p.PressPlay(500);
        p.Game.RunUntil(() => p.Game.Find("TryAgainPanel").ActiveSelf);
        // The notice can appear while the search is still winding down, so the end of the search
        // is waited for separately.
        p.Game.RunUntil(() => !p.Engine.FindComponent<Matchmaker>()!.IsBusy);

        Assert.Equal(notice, NoticeText);
        Assert.True(SceneNames.IsLobby(p.Game.ActiveScene!));
        Assert.DoesNotContain("APP QUIT", p.Game.Logs.Messages);
    }

    [Fact]
    public void A_single_listed_id_that_cannot_be_joined_leads_to_a_new_table()
    {
        var p = _player.EnterLobby();
        // The list call returns a bare id rather than a JSON array, which is taken as the one open
        // table. Its join fails, and a creation that reaches the real server follows.
        Answer(Matchmaker.ListRpc, "not-a-table");
        p.SitDown(500);
        Assert.Contains(p.Game.Logs.Messages, m => m.StartsWith("Exception in roulette2 ", StringComparison.Ordinal));
        Assert.Single(p.Game.Requests.Matching(Matchmaker.CreateRpc));
    }
}
