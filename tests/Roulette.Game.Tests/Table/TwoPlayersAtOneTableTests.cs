/*
 * Runs two clients against one TableServer and follows a second player from taking a seat to going
 * back to the lobby. Ann sits down first, Bob joins her match, each checks how the other's seat is
 * drawn, then Bob leaves. The server is shared by the class fixture, while the players belong to
 * the test and are disposed after it. RunAll is given both players, because what one sees depends
 * on the other's messages.
 */
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests.Table;

/// <summary>Two game clients against the real server: both sit at one table and see each other; leaving frees the seat.</summary>
public sealed class TwoPlayersAtOneTableTests(TableServer server) : IClassFixture<TableServer>, IDisposable
{
    private readonly List<TablePlayer> _players = [];

    public void Dispose()
    {
        foreach (var p in _players) p.Dispose();
    }

    private TablePlayer NewPlayer()
    {
        var p = new TablePlayer(server.Port);
        // Listed before any further step, so that Dispose reaches the player even when entering
        // the lobby fails.
        _players.Add(p);
        return p;
    }

    [Fact]
    public void A_second_player_is_seen_arriving_and_leaving_at_the_right_seat()
    {
        var ann = NewPlayer().EnterLobby().SitDown(1000);
        var annSeat = ann.Me!.PlayerPos;
        Assert.Equal(1000.ToString(), ann.Seat(annSeat).Coins);

        var bob = NewPlayer().EnterLobby();
        bob.PressPlay(2000);
        TablePlayer.RunAll(_players, () => bob.IsSeated && bob.SentCount(MatchOpcodes.OPCODE_REQUEST_MATCH_STATE) > 0
                                           && ann.Hub.Roster.Any(p => p.UserName == bob.UserName && p.IsShownAtSeat));
        Assert.Equal(ann.MatchId, bob.MatchId);

        // Bob's take-over: buy-in, his own coins, the opponents, then the table state.
        var sent = bob.Sent().Select(s => s.OpCode).ToList();
        // IndexOf gives the first place of each opcode, or -1 when it was not sent. The check for
        // -1 is needed because a missing first opcode, as in -1, 3, 5, 9, would still count as
        // sorted.
        var order = new long[] { 252, 7474, 8741, 740 }.Select(op => sent.IndexOf(op)).ToList();
        Assert.All(order, i => Assert.True(i >= 0));
        Assert.Equal(order.OrderBy(i => i), order);

        var bobSeat = bob.Me!.PlayerPos;
        Assert.NotEqual(annSeat, bobSeat);
        // Seat texts arrive by message after the seat is taken, so both views are awaited before
        // they are compared.
        TablePlayer.RunAll(_players, () => bob.Hub.Roster.Any(p => p.UserName == ann.UserName && p.IsShownAtSeat)
                                           && ann.Seat(bobSeat).Coins == "2000" && bob.Seat(annSeat).Coins == "1000");
        // Each viewer looks at the opponent's seat, not at their own.
        foreach (var (viewer, seat, other) in new[] { (ann, bobSeat, bob), (bob, annSeat, ann) })
        {
            var view = viewer.Seat(seat);
            Assert.True(view.Shown);
            Assert.False(view.EmptySeatShown);
            Assert.Equal(other.Game.Prefs.GetString(PrefKeys.DisplayName).ToUpperInvariant(), view.Name);
            Assert.StartsWith(KnownPictures.AvatarFolder, view.Avatar);
            Assert.StartsWith(KnownPictures.FlagFolder, view.Flag);
        }

        bob.Do(bob.Hub.UnloadScene);
        TablePlayer.RunAll(_players, () => bob.Game.ActiveScene == SceneNames.LobbyLowerCase && !ann.Seat(bobSeat).Shown);
        Assert.True(ann.Seat(bobSeat).EmptySeatShown);
        // Ann's roster must drop him as well; an empty-looking seat alone would not show that.
        Assert.DoesNotContain(ann.Hub.Roster, p => p.UserName == bob.UserName);
        Assert.Equal(1, bob.SentCount(MatchOpcodes.OPCODE_LEAVE_MATCH));
        // The stack is back in the wallet.
        bob.Game.RunUntil(() => !bob.Game.OverlayShown);
        // Nothing was bet, so the 2000 returns whole and the wallet equals the starting coins
        // exactly.
        Assert.Equal(ServerFixture.StartingCoins.ToString(), bob.Game.Prefs.GetString(PrefKeys.WalletCoins));
    }
}
