/*
 * Plays the hub against a table server shared by the class, and breaks the connection in different
 * ways to see how it recovers or gives up. A test seats a TablePlayer, closes its socket or
 * changes its clock or platform, then runs frames until the hub reaches the awaited state.
 * Evidence comes from the messages sent, the hub's panels and the exact log lines. Calls on the
 * hub go through Do or the main thread's queue, and every player is kept in a list so that Dispose
 * can end its game.
 */
using Roulette.Engine.Platform;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests.Table;

/// <summary>The hub's connection at a real table: pings, a dropped socket and its rejoin, the ways out.</summary>
public sealed class HubConnectionTests(TableServer server) : IClassFixture<TableServer>, IDisposable
{
    private readonly List<TablePlayer> _players = [];

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
    }

    /// <summary>
    /// Players made here are recorded before they enter the lobby, so one that fails to get seated
    /// is still disposed.
    /// </summary>
    private TablePlayer Seated(TimeProvider? time = null, IPlatform? platform = null)
    {
        var p = new TablePlayer(server.Port, time, platform);
        _players.Add(p);
        return p.EnterLobby().SitDown(500);
    }

    /// <summary>
    /// Starts the close through Do, then awaits the resulting task through the game, so the socket
    /// is down when this returns. The hub may not have reacted yet.
    /// </summary>
    private static void CloseSocket(TablePlayer p) => p.Game.Await(p.Do(() => p.Game.Manager.Socket.CloseAsync()));

    [Fact]
    public void The_session_check_pings_3_s_after_the_hub_starts_and_then_every_4_s()
    {
        var p = new TablePlayer(server.Port);
        _players.Add(p);
        p.EnterLobby().PressPlay(500);
        p.Game.RunUntil(() => p.Game.ActiveScene == SceneNames.Roulette);
        p.Game.Host.Step();
        // The step that started the hub has already moved the clock on by one frame, so that frame
        // is taken off again to get the starting time.
        var started = p.Engine.Clock.Time - p.Game.Host.FrameDelta;

        var pings = new List<double>();
        while (p.Engine.Clock.Time < started + 11.5)
        {
            // Gives work arriving from other threads up to a millisecond before each frame, since
            // game time here runs much faster than the server's answers.
            p.Engine.MainThread.WaitForWork(TimeSpan.FromMilliseconds(1));
            p.Game.Host.Step();
            if (p.SentCount(MatchOpcodes.OPCODE_PING) > pings.Count) pings.Add(p.Engine.Clock.Time - started);
        }
        // The first ping comes at 3 seconds and the next ones 4 apart: 3, 7 and 11. Stopping at
        // 11.5 leaves out the fourth at 15, and each may be 0.05 off because of the frame length.
        Assert.Equal(3, pings.Count);
        Assert.All(pings.Zip([3.0, 7.0, 11.0]), t => Assert.InRange(t.First, t.Second - 0.05, t.Second + 0.05));
    }

    [Fact]
    public void Taking_over_with_the_socket_down_connects_and_joins_again_before_the_requests_go_out()
    {
        var p = new TablePlayer(server.Port);
        _players.Add(p);
        p.EnterLobby().PressPlay(500);
        p.Game.RunUntil(() => p.Engine.FindComponent<Matchmaker>()?.Load is not null);
        // The load waits while the socket closes, so that the hub takes over only once it is down.
        var load = p.Engine.FindComponent<Matchmaker>()!.Load!;
        load.Enabled = false;
        CloseSocket(p);
        load.Enabled = true;
        p.Game.RunUntil(() => p.IsSeated);

        Assert.True(p.Game.Manager.Socket.IsConnected);
        // The hub found the socket down at its take-over: it never saw the close.
        Assert.Equal(0, p.Game.LogCount("Socket Disconnected on Match communication manager Roulette"));
        Assert.DoesNotContain(p.Game.Logs.Messages, m => m.StartsWith("Couldn't join match: ", StringComparison.Ordinal));
        Assert.DoesNotContain(p.Game.Logs.Messages, m => m.StartsWith("Couldn't send ", StringComparison.Ordinal));
        // The order is the point: these must be the first three messages out, so no request may
        // slip ahead while the socket is being restored.
        Assert.Equal([252L, 7474L, 8741L], p.Sent().Select(s => s.OpCode).Take(3));
    }

    [Fact]
    public void A_close_and_then_a_connect_rejoin_once_and_ask_for_the_table_with_reason_2()
    {
        var p = Seated();
        var hub = p.Hub;
        CloseSocket(p);
        // The second close finds the socket already down and must not set off a second disconnect
        // or rejoin.
        CloseSocket(p);
        // Game time runs on while the test waits, so the next check may reconnect at any frame from here.
        var panelShown = false;
        p.Game.RunUntil(() =>
        {
            // The panel may be visible for a few frames only, so every check adds to the flag;
            // looking once afterwards could miss it.
            panelShown |= hub.ConnectionPanel!.ActiveSelf;
            return p.Game.LogCount("Socket connected on Match communication manager Roulette") == 1 && p.SentCount(740) >= 2;
        });
        Assert.True(panelShown);
        // Half a second more gives a duplicate disconnect time to appear before the log lines are
        // counted.
        p.Game.Host.RunFor(0.5);
        Assert.Equal(1, p.Game.LogCount("Socket Disconnected on Match communication manager Roulette"));
        Assert.Contains("request for state call due to 2", p.Game.Logs.Messages);
        Assert.True(hub.IsListening);
        Assert.False(hub.ConnectionPanel!.ActiveSelf);
        Assert.Equal(p.MatchId, p.Game.Prefs.GetString(PrefKeys.MatchId));
        // The seat was held: the table says so, and the table state follows (reason 4).
        p.Game.RunUntil(() => p.Game.Logs.Messages.Contains("request for state call due to 4"));
    }

    [Fact]
    public void Reconnect_attempts_do_not_overlap()
    {
        var p = Seated();
        CloseSocket(p);
        p.Game.RunUntil(() => !p.Hub.IsListening);
        // Both calls are made within one Do, so the second comes while the first attempt is
        // pending. It has to hand back the same task instead of opening another connection.
        var (first, second) = p.Do(() => (p.Hub.ReconnectSocket(), p.Hub.ReconnectSocket()));
        Assert.Same(first, second);
        p.Game.Await(first);
        p.Game.RunUntil(() => p.Hub.IsListening);
    }

    [Fact]
    public void Leaving_twice_leaves_once_and_comes_back_to_the_lobby()
    {
        var p = Seated();
        // Leaving twice in one go is like a double press of the button: the second call must see
        // that leaving is under way. One log line shows that it did.
        p.Do(() =>
        {
            p.Hub.LeaveGame();
            p.Hub.LeaveGame();
        });
        p.Game.RunUntil(() => p.Game.ActiveScene == SceneNames.LobbyLowerCase);
        Assert.Single(p.Game.Logs.Messages, m => m.StartsWith("Roulette Leaving match with id: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_with_the_socket_down_goes_straight_to_the_lobby()
    {
        var p = Seated();
        CloseSocket(p);
        p.Do(p.Hub.LeaveGame);
        p.Game.RunUntil(() => p.Game.ActiveScene == SceneNames.LobbyLowerCase);
        // With no connection there is no match to tell, so the leaving message must not appear,
        // and the lobby must be reached without waiting for a reply.
        Assert.DoesNotContain(p.Game.Logs.Messages, m => m.StartsWith("Roulette Leaving match with id: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_session_that_has_expired_closes_the_table_instead_of_reconnecting_for_ever()
    {
        var time = new AdjustableTime();
        var p = Seated(time);
        // Only the game's clock jumps two days ahead, which makes its session count as expired
        // when the next check tries to reconnect.
        time.Ahead = TimeSpan.FromDays(2);
        CloseSocket(p);
        p.Game.RunUntil(() => p.Hub.IsClosed);

        Assert.True(p.Hub.MatchClosePanel!.ActiveSelf);
        Assert.Equal(MatchHub.SessionEndedText, p.Hub.MatchCloseReason!.Text);
        Assert.False(p.Hub.ConnectionPanel!.ActiveSelf);
        var attempts = p.Game.Logs.Messages.Count(m => m.StartsWith("Reconnect funcaton Exception issue", StringComparison.Ordinal));
        // Twelve seconds cover several of the 4 second checks. An unchanged count of failed
        // attempts shows that the closed hub has stopped trying.
        p.Game.Host.RunFor(12);
        Assert.Equal(attempts, p.Game.Logs.Messages.Count(m => m.StartsWith("Reconnect funcaton Exception issue", StringComparison.Ordinal)));
        Assert.False(p.Game.Manager.Socket.IsConnected);
    }

    [Fact]
    public void Without_network_the_connection_panel_shows_whatever_else_hides_it()
    {
        var platform = new ConfigurablePlatform { AppVersion = "1.0" };
        var p = Seated(platform: platform);
        platform.InternetReachable = false;
        // The change of platform is not seen at once, so the test waits until the engine's own
        // reachability reports it, here and again on the way back.
        p.Game.RunUntil(() => !NetworkReachability.Of(p.Engine).IsReachable);
        // The socket itself is still up, so a session check alone would find nothing wrong; the
        // panel must nevertheless show while the network is gone.
        p.Do(() => p.Hub.CheckSession());
        p.Game.Host.Step();
        Assert.True(p.Hub.ConnectionPanel!.ActiveSelf);

        platform.InternetReachable = true;
        p.Game.RunUntil(() => NetworkReachability.Of(p.Engine).IsReachable);
        p.Game.Host.Step();
        Assert.False(p.Hub.ConnectionPanel.ActiveSelf);
    }

    [Fact]
    public void Coming_back_from_a_pause_asks_for_the_betting_clock_and_a_pause_shows_the_connection_panel()
    {
        var p = Seated();
        p.Do(() => p.Engine.SetPaused(true));
        Assert.True(p.Hub.ConnectionPanel!.ActiveSelf);
        p.Do(() => p.Engine.SetPaused(false));
        p.Game.RunUntil(() => p.SentCount(MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER) == 1
                              && p.Game.Logs.Messages.Contains("============ ON PAUSE MATCH TIMER ==============="));
        // Compares opcode and body together, so the right opcode with a different body would not
        // pass.
        Assert.Contains(p.Sent(), s => s == ((long)MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER, Roulette.Protocol.Bodies.OutgoingBodies.RequestOnlyTimer()));
    }

    [Fact]
    public void Quitting_at_the_table_sends_nothing()
    {
        var p = Seated();
        var sent = p.Sent().Count;
        p.Engine.Shutdown();
        // The log line proves that the leave path ran at shutdown; the unchanged count proves that
        // it sent nothing.
        Assert.Contains("leave called", p.Game.Logs.Messages);
        Assert.Equal(sent, p.Sent().Count);
    }
}
