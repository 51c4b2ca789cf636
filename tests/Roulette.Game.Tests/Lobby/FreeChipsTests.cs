namespace Roulette.Game.Tests;

/// <summary>Free chips against the real server: due, collected once however fast the taps, then counting down to the server's time.</summary>
public sealed class FreeChipsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static FreeChips Chips(LobbyVisit visit) => visit.Game.Engine.Instances.Get<FreeChips>();

    [Fact]
    public void Due_chips_are_collected_once_for_two_quick_taps_and_the_wallet_shows_the_servers_balance()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        var chips = Chips(visit);
        Assert.False(chips.FreeChipsTimerStart);
        Assert.Equal(FreeChips.InvitationText, visit.Label("FreeChipsButton"));
        var from = visit.Game.Requests.Requests.Count;

        visit.Game.Click("FreeChipsButton");
        visit.Game.Click("FreeChipsButton");
        var paid = (ServerFixture.StartingCoins + 500).ToString();
        visit.Game.RunUntil(() => visit.Label("CoinsSection") == paid);
        // The celebration starts with the new balance: coins fly to the wallet. (It lasts 1.5 s of game time, and the
        // collection's next request, for the countdown, may take longer than that on a loaded machine.)
        Assert.True(visit.Game.Find("CoinBurst").ActiveSelf);
        Assert.True(visit.Game.Engine.Instances.Get<FreeChipsEffect>().CoinsInFlight > 0);
        visit.Game.Await(chips.CollectTask);

        Assert.Single(visit.Calls(from), c => c.EndsWith("collect_free_chips", StringComparison.Ordinal));
        Assert.Equal(paid, visit.Label("CoinsSection"));
        Assert.Equal(paid, visit.Game.Prefs.GetString(PrefKeys.WalletCoins));
        // The countdown runs to the next time the server set: its interval (4 hours) on its free-chips clock, which runs
        // two seconds ahead of its time.
        Assert.True(chips.FreeChipsTimerStart);
        Assert.InRange(chips.FreeChipsTimerRemaining, 14400 - 5, 14400 + 2);
        visit.Game.Host.Step();
        Assert.Matches("^(03:59:5[0-9]|04:00:0[0-2])$", visit.Label("FreeChipsButton"));
    }

    [Fact]
    public void Chips_not_due_count_down_at_the_next_visit_and_a_tap_does_not_collect()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        visit.Game.Click("FreeChipsButton");
        visit.Game.Await(Chips(visit).CollectTask);

        visit.Enter();
        var chips = Chips(visit);
        Assert.True(chips.FreeChipsTimerStart);
        Assert.InRange(chips.FreeChipsTimerRemaining, 14400 - 5, 14400 + 2);
        var from = visit.Game.Requests.Requests.Count;
        visit.Game.Click("FreeChipsButton");
        visit.Game.Host.RunFor(1);
        Assert.DoesNotContain(visit.Calls(from), c => c.EndsWith("collect_free_chips", StringComparison.Ordinal));
    }

    [Fact]
    public void Chips_collected_elsewhere_turn_the_due_button_into_the_servers_countdown()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        // Another device of the same player collects first.
        var manager = visit.Game.Manager;
        visit.Game.Await(manager.Client.RpcAsync(manager.Session!, "collect_free_chips", "collect_free_chips"));

        visit.Game.Click("FreeChipsButton");
        visit.Game.Await(Chips(visit).CollectTask);

        var chips = Chips(visit);
        Assert.True(chips.FreeChipsTimerStart);
        Assert.InRange(chips.FreeChipsTimerRemaining, 14400 - 5, 14400 + 2);
        // The wallet shown is not changed by the refused call.
        Assert.Equal(ServerFixture.StartingCoins.ToString(), visit.Label("CoinsSection"));
    }

    [Fact]
    public void A_collection_that_fails_on_the_way_can_be_tried_again()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        visit.Game.Requests.DropWhen = line => line.EndsWith("collect_free_chips", StringComparison.Ordinal);
        visit.Game.Click("FreeChipsButton");
        visit.Game.Await(Chips(visit).CollectTask);
        Assert.Equal(FreeChips.InvitationText, visit.Label("FreeChipsButton"));

        visit.Game.Requests.DropWhen = null;
        visit.Game.Click("FreeChipsButton");
        visit.Game.Await(Chips(visit).CollectTask);
        Assert.Equal((ServerFixture.StartingCoins + 500).ToString(), visit.Label("CoinsSection"));
    }

    [Theory]
    [InlineData(1 * 86400 + 2 * 3600 + 3 * 60 + 4.5, "02:03:04")]
    [InlineData(14399.2, "03:59:59")]
    [InlineData(-0.5, "00:00:00")]
    [InlineData(797, "00:13:17")]
    public void The_countdown_reads_hours_minutes_seconds_without_days(double seconds, string expected) =>
        Assert.Equal(expected, FreeChips.FormatRemaining(seconds));
}
