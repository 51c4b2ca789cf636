/*
 * Seats one client at a running server, bets or buys in from it, and compares the messages
 * exchanged with what the client's scene shows. The server is shared by the class, while each test
 * gets its own TableBets, whose disposal takes the players off the table. Each test sits down
 * first, acts with the player's engine current, then waits with RunAll. That wait leaves the
 * server's clock alone, so the betting round can't close while a test runs.
 */
using Roulette.Engine.Ui;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using static Roulette.Game.Tests.TableBets;

namespace Roulette.Game.Tests;

/// <summary>
/// Bets from the table's own controls to the real server and back, with the server's clock stepped with the
/// players' engines: every spot of the drawn layout is accepted, and an unknown spot is refused and its
/// chip comes back.
/// </summary>
public sealed class BettingAtARealTableTests(SteppedTableServer server) : IClassFixture<SteppedTableServer>, IDisposable
{
    private readonly TableBets _table = new(server);

    public void Dispose() => _table.Dispose();

    [Fact]
    public void A_bet_on_every_spot_of_the_drawn_layout_is_accepted()
    {
        var ann = _table.SitDown(5000);
        var stack = int.Parse(ann.Seat(ann.Me!.PlayerPos).Coins);
        Choose(ann, 5);

        // Each tap stakes one chip of 5, so the buy-in must cover 5 times the number of spots.
        foreach (var spot in TableLayout.Spots)
            Tap(ann, SpotNames.Of(spot.Position));
        var total = 5 * TableLayout.Spots.Count;
        _table.RunAll(() => TotalBet(ann) == "$" + total && ann.Seat(ann.Me!.PlayerPos).Coins == (stack - total).ToString());

        // Opcodes 3001 to 3014 carry the bets; the chip choice has another opcode and stays out of
        // the count.
        Assert.Equal(TableLayout.Spots.Count, ann.Sent().Count(s => s.OpCode is >= 3001 and <= 3014));
        Assert.Equal(TableLayout.Spots.Count, Received(ann, MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Count());
        Assert.Empty(Received(ann, MatchMessageType.ROULETTE_OPCODE_Undo_Chips));
        Assert.All(TableLayout.Spots, s => Assert.Equal(1, ChipsOn(Spot(ann, SpotNames.Of(s.Position)))));
    }

    [Fact]
    public void A_bet_on_a_spot_the_layout_does_not_have_is_refused_and_its_chip_comes_back()
    {
        var ann = _table.SitDown(1000);
        var stack = ann.Seat(ann.Me!.PlayerPos).Coins;
        // An object named 999 beside spot 17 gives the chip a place to land, since the drawn
        // layout has none of that name.
        var stray = ann.Do(() => SceneKit.Empty(Spot(ann, "17").Parent!, "999", 0, 0, 60, 60));

        ann.Do(() =>
        {
            _ = ann.Table.ChipPlacement!.SpawnCoins(ann.Me!.PlayerPos, 999, 10);
            _ = ann.Table.SendBets((int)BetKind.Straight, 999, [17]);
            // Counted before a frame is stepped, so the chip is on the spot ahead of the refusal
            // that takes it back.
            Assert.Equal(1, ChipsOn(stray));
        });
        _table.RunAll(() => Received(ann, MatchMessageType.ROULETTE_OPCODE_Undo_Chips).Any());
        ann.Game.Host.Step();

        Assert.Equal("999", Received(ann, MatchMessageType.ROULETTE_OPCODE_Undo_Chips).Single());
        Assert.Equal(0, ChipsOn(stray));
        Assert.Equal("$0", TotalBet(ann));
        Assert.Equal(stack, ann.Seat(ann.Me!.PlayerPos).Coins);
    }

    [Fact]
    public void A_double_click_on_the_in_game_buy_in_buys_in_once_and_refreshes_the_wallet()
    {
        var ann = _table.SitDown(1000);
        var stack = int.Parse(ann.Seat(ann.Me!.PlayerPos).Coins);
        var wallet = int.Parse(ann.Game.Prefs.GetString(PrefKeys.WalletCoins));
        ann.Do(() => ann.Table.ShowBuyInPanel());
        ann.Game.Host.Step();
        ann.Do(() => ann.Game.Find("Buy_IN_Panel/Box/RouletteSlider").GetComponent<Slider>()!.Value = 500);
        ann.Game.Host.Step();

        // Both clicks land with no frame stepped between them, the tightest double click the
        // harness can make.
        ann.Do(() =>
        {
            ann.Game.Click("Buy_IN_Panel/Box/BuyInButton");
            ann.Game.Click("Buy_IN_Panel/Box/BuyInButton");
        });
        _table.RunAll(() => ann.Seat(ann.Me!.PlayerPos).Coins == (stack + 500).ToString()
                            && ann.Game.Prefs.GetString(PrefKeys.WalletCoins) == (wallet - 500).ToString());

        Assert.Equal(1, ann.SentCount(MatchOpcodes.OPCODE_BUY_IN_COINS));
        Assert.Contains((525L, "{\"playercoins\":\"500\"}"), ann.Sent());
        Assert.False(ann.Game.Find("Buy_IN_Panel").ActiveSelf);
    }
}
