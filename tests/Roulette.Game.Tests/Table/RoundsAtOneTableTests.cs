using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests.Table;

/// <summary>A server whose rounds open for two seconds of betting, so a test plays whole rounds.</summary>
public sealed class QuickRoundsServer : TableServer
{
    protected override IReadOnlyDictionary<string, string> TableSettings { get; } = new Dictionary<string, string> { ["BettingSeconds"] = "2" };
}

/// <summary>
/// Two game clients at one table of the real server, round after round: each one's ball comes to rest in the
/// pocket of the number the server drew, the same for both, the number joins both strips, both ask for the
/// next round and the server opens it.
/// </summary>
public sealed class RoundsAtOneTableTests(QuickRoundsServer server) : IClassFixture<QuickRoundsServer>, IDisposable
{
    // The waits below span up to a whole round of game time (about 28 s of frames for each player).
    private static readonly TimeSpan _roundLimit = TimeSpan.FromSeconds(120);

    private readonly List<TablePlayer> _players = [];

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
    }

    [Fact]
    public void Both_players_see_the_balls_land_on_the_servers_number_and_the_next_round_opens()
    {
        var ann = new TablePlayer(server.Port);
        _players.Add(ann);
        ann.EnterLobby().SitDown(1000);
        var bob = new TablePlayer(server.Port);
        _players.Add(bob);
        bob.EnterLobby().SitDown(1000);
        Assert.Equal(ann.MatchId, bob.MatchId);

        for (var round = 1; round <= 2; round++)
        {
            var seen = ann.Table.Message;
            TablePlayer.RunAll(_players, () => ann.Table.Message != seen && ann.Table.Message is { WheelRotation: true } a
                                               && bob.Table.Message is { } b && b.RoundId == a.RoundId, _roundLimit);
            Assert.Equal(ann.Table.Message!.WheelNumber, bob.Table.Message!.WheelNumber);
            var number = ann.Table.Message!.WheelNumber;
            var pocket = WheelPockets.PocketName(number);
            TablePlayer.RunAll(_players, () => ann.Table.Ball!.LandedPocket == pocket && bob.Table.Ball!.LandedPocket == pocket, _roundLimit);

            var restarts = (ann.SentCount(MatchOpcodes.OPCODE_RESTART_ROUND), bob.SentCount(MatchOpcodes.OPCODE_RESTART_ROUND));
            TablePlayer.RunAll(_players, () => ann.Table.NumText[0].Text == Protocol.Table.Wheel.Label(number)
                                               && bob.Table.NumText[0].Text == Protocol.Table.Wheel.Label(number)
                                               && ann.SentCount(MatchOpcodes.OPCODE_RESTART_ROUND) > restarts.Item1
                                               && bob.SentCount(MatchOpcodes.OPCODE_RESTART_ROUND) > restarts.Item2, _roundLimit);
            // The next round opens on the server's word: the table opens and the clock runs again.
            TablePlayer.RunAll(_players, () => ann.Table.TimerHandler!.BetTimerStart && !ann.Table.TableOverlay!.ActiveSelf
                                               && bob.Table.TimerHandler!.BetTimerStart && !bob.Table.TableOverlay!.ActiveSelf, _roundLimit);
        }
    }
}
