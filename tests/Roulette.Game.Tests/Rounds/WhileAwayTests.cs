using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;

namespace Roulette.Game.Tests.Rounds;

/// <summary>A server whose betting lasts three seconds, so whole rounds pass while a player is away.</summary>
public sealed class ShortRoundsServer : TableServer
{
    protected override IReadOnlyDictionary<string, string> TableSettings { get; } = new Dictionary<string, string> { ["BettingSeconds"] = "3" };
}

/// <summary>
/// A player whose connection drops with a bet on the table, while another plays on for two rounds: back at
/// the same seat, the player is told each round settled meanwhile with its bets, number and payout.
/// </summary>
public sealed class WhileAwayTests(ShortRoundsServer server) : IClassFixture<ShortRoundsServer>, IDisposable
{
    private readonly List<TablePlayer> _players = [];

    public void Dispose() => _players.ForEach(p => p.Dispose());

    private TablePlayer Seated()
    {
        var player = new TablePlayer(server.Port);
        _players.Add(player);
        return player.EnterLobby().SitDown(1000);
    }

    [Fact]
    public void After_a_drop_spanning_two_rounds_the_player_is_told_what_happened_and_the_seat_shows_the_servers_stack()
    {
        var ann = Seated();
        var bob = Seated();
        TablePlayer[] both = [ann, bob];
        TablePlayer.RunAll(both, () => ann.Table.TimerHandler!.BetTimerStart && ann.Table.JsonData is { MatchStartTimeRemaing: > 0 });
        var openRound = ann.Table.JsonData!.RoundId;

        // Ann bets 10 on red through the match, and the table confirms it by her total.
        var red = TableLayout.FindSpot(TableLayout.RedSpot)!;
        ann.Game.Await(ann.Do(() => CurrentMatch.SendAsync(GameServices.Of(ann.Engine), red.Opcode, OutgoingBodies.Bet(red.Opcode, red.Numbers, red.Position))));
        TablePlayer.RunAll(both, () => TableBets.Received(ann, MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Any());

        // Her connection drops, and her game stands still while bob watches two results.
        ann.Game.Await(ann.Do(() => ann.Game.Manager.Socket.CloseAsync()));
        var results = new List<string>();
        for (var round = 0; round < 2; round++)
        {
            TablePlayer.RunAll([bob], () => bob.Table.Message is { } m && !results.Contains(m.RoundId));
            results.Add(bob.Table.Message!.RoundId);
        }
        Assert.Equal(openRound, results[0]);

        // Back: the hub reconnects and rejoins the held seat, and the notice lists the round with her bet.
        var watch = ann.Engine.FindComponent<RoundTrustWatch>(includeHidden: true)!;
        TablePlayer.RunAll(both, () => watch.MissedRounds.Count > 0 && ann.Hub.IsListening);
        ann.Game.Await(watch.AwayCheck);

        var missed = Assert.Single(watch.MissedRounds);
        Assert.Equal(openRound, missed.RoundId);
        Assert.Equal([(TableLayout.RedSpot, 10L)], missed.Bets.Select(b => (b.Spot, b.Chip)));
        Assert.True(ann.Game.Find("Canvas/AwayNotice").ActiveSelf);
        var text = ann.Game.Find("Canvas/AwayNotice/Box/Text").GetComponent<TextLabel>()!.Text;
        Assert.Equal(AwayNoticeText.For([missed]), text);
        Assert.Contains($"Round {openRound}: {RoundHistoryText.NumberText(missed.Number)}; Red 10; paid {missed.Paid}", text);
        Assert.Equal(1000 - 10 + missed.Paid, missed.StackAfter);
        TablePlayer.RunAll(both, () => ann.Seat(ann.Me!.PlayerPos).Coins == missed.StackAfter.ToString());

        ann.Do(() => ann.Game.Click("Canvas/AwayNotice/Box/CloseButton"));
        Assert.False(ann.Game.Find("Canvas/AwayNotice").ActiveSelf);
    }
}
