using Roulette.Engine.Ui;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using static Roulette.Game.Tests.TableBets;
using Numbers = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game.Tests;

/// <summary>
/// A whole round at a real table of its own, the server's clock stepped with the two players' engines: each
/// player's screen shows exactly the coins, total bets and wins the server settled.
/// </summary>
public sealed class RoundAtARealTableTests(SteppedTableServer server) : IClassFixture<SteppedTableServer>, IDisposable
{
    private readonly TableBets _table = new(server);

    public void Dispose() => _table.Dispose();

    [Fact]
    public void A_round_of_two_players_shows_both_of_them_the_servers_coins_totals_and_wins()
    {
        var ann = _table.SitDown(1000);
        var bob = _table.SitDown(2000);
        _table.RunAll(() => ann.Hub.Roster.Count == 2 && bob.Hub.Roster.Count == 2 && ann.Hub.Roster.All(p => p.IsShownAtSeat) && bob.Hub.Roster.All(p => p.IsShownAtSeat));
        // The stacks the server seated them with, as both tables show them.
        var stacks = _table.Players.ToDictionary(p => p, p => int.Parse(p.Seat(p.Me!.PlayerPos).Coins));
        Assert.All(_table.Players, p => Assert.Equal(stacks[p].ToString(), _table.Players.Single(o => o != p).Seat(p.Me!.PlayerPos).Coins));

        // Ann bets red and black: one of them wins unless the ball finds a zero. Bob covers every number.
        Choose(ann, 100);
        Tap(ann, SpotNames.Of(TableLayout.RedSpot));
        Tap(ann, SpotNames.Of(TableLayout.BlackSpot));
        Choose(bob, 5);
        foreach (var n in Enumerable.Range(0, Numbers.PocketCount))
            Tap(bob, SpotNames.Of(TableLayout.CellPosition(n)));
        _table.RunAll(() => TotalBet(ann) == "$200" && TotalBet(bob) == "$190"
                     && ann.Seat(bob.Me!.PlayerPos).Coins == (stacks[bob] - 190).ToString() && bob.Seat(ann.Me!.PlayerPos).Coins == (stacks[ann] - 200).ToString());

        // Bob's chips arrived at Ann's table from his seat.
        Assert.All(Enumerable.Range(0, Numbers.PocketCount), n => Assert.Equal(1, ChipsOn(Spot(ann, SpotNames.Of(TableLayout.CellPosition(n))))));

        // Betting closes on the server's clock; the settlement follows on its next ticks.
        _table.RunAllWithServerClock(() => Received(ann, MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT).Any() && Received(bob, MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT).Any());
        foreach (var player in _table.Players)
        {
            // What the round's result sequence does at its 23 s mark with the server's own lists.
            var result = MatchJson.Parse<RouletteWheelobject>(Received(player, MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION).Single());
            player.Do(() =>
            {
                player.Table.SetWinAnimation(result.Won);
                player.Table.PlayerUpdatedCoins(result.PlayersCoins);
            });
            player.Game.Host.Step();

            foreach (var seated in _table.Players)
            {
                var stack = result.PlayersCoins!.Single(c => c.Username == seated.UserName);
                Assert.Equal(seated.Me!.PlayerPos, stack.Position);
                Assert.Equal(stack.Coins.ToString(), player.Seat(stack.Position).Coins);
                var bet = seated == ann ? 200 : 190;
                var win = MatchJson.Parse<RWinData>(Received(seated, MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT).Single()).Amount;
                var stakesBack = result.Won!.Where(w => w.Username == seated.UserName).Sum(w => w.Chip);
                Assert.Equal(stacks[seated] - bet + win + stakesBack, stack.Coins);
            }

            var amount = MatchJson.Parse<RWinData>(Received(player, MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT).Single()).Amount;
            var box = player.Table.WinTextPanel!.GetChild(0);
            Assert.Equal(amount == 0 ? "YOU LOSE" : "YOU WIN", box.GetChild(0).GetComponent<TextLabel>()!.Text);
            Assert.Equal(amount == 0 ? "" : "$" + amount, box.GetChild(1).GetComponent<TextLabel>()!.Text);
        }
        // Bob covered every number: he wins 35 to 1 on one of them.
        Assert.Equal(175, MatchJson.Parse<RWinData>(Received(bob, MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT).Single()).Amount);
    }
}
