/*
 * Bets at a real table and then uses double, rebet, undo, clear and the racetrack, comparing the
 * server's running total with the player's own screen. A bet or a take-back is answered with a new
 * total, so the tests count those answers to know when the server has caught up. Chips and coins
 * move later than the answers and are waited for separately. Where a round must close or a new one
 * open, the server's clock is stepped along with the engines.
 */
using Roulette.Engine.Ui;
using Roulette.Protocol.Messages;
using static Roulette.Game.Tests.TableBets;
using static Roulette.Game.Tests.TableTyping;

namespace Roulette.Game.Tests;

/// <summary>Rebet, double, undo and clear and the racetrack at a real table: what the player sees equals what the server holds.</summary>
public sealed class RebetAndDoubleTests(SteppedTableServer server) : IClassFixture<SteppedTableServer>, IDisposable
{
    private readonly TableBets _table = new(server);

    public void Dispose() => _table.Dispose();

    private static string ServerTotal(TablePlayer player) => Received(player, MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Last();

    /// <summary>
    /// The number counts all answers since the player sat down, not just those to the latest
    /// action, so callers pass a running figure.
    /// </summary>
    private void WaitForAnswers(TablePlayer player, int answers)
        => _table.RunAll(() => Received(player, MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Count() >= answers);

    [Fact]
    public void Double_and_then_rebet_in_the_next_round_stake_what_the_server_totals()
    {
        var ann = _table.SitDown(5000);
        var stack = int.Parse(ann.Seat(ann.Me!.PlayerPos).Coins, System.Globalization.CultureInfo.InvariantCulture);
        Choose(ann, 50);
        Type(ann, "R");
        Choose(ann, 10);
        Type(ann, "17⏎");
        WaitForAnswers(ann, 2);

        // Doubling sends both bets again, hence two more answers: 50 on red and 10 on 17 make 60,
        // then 120.
        ann.Do(() => ann.Game.Click("DoubleButton"));
        WaitForAnswers(ann, 4);

        var left = (stack - 120).ToString(System.Globalization.CultureInfo.InvariantCulture);
        _table.RunAll(() => ann.Seat(ann.Me!.PlayerPos).Coins == left);
        Assert.Equal("120", ServerTotal(ann));
        Assert.Equal("$120", TotalBet(ann));
        // Doubling the 50 bet needs the 50 chip, yet the player's own choice of 10 must still
        // stand afterwards.
        Assert.Equal(10, ann.Me!.SelectedChip);

        // The count is taken before the clock runs, so only a table state newer than this one
        // counts as the next round.
        var opened = Received(ann, MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS).Count();
        _table.RunAllWithServerClock(() => Received(ann, MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS).Count() > opened && ann.Table.CanBet);
        var answered = Received(ann, MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet).Count();
        Type(ann, "␣");
        // Rebet replays the last round bet by bet, the doubled ones included: 50, 10, 50 and 10
        // give four answers and 120 again.
        WaitForAnswers(ann, answered + 4);

        Assert.Equal("120", ServerTotal(ann));
        Assert.Equal("$120", TotalBet(ann));
        Assert.Equal(["3009:2009", "3001:17", "3009:2009", "3001:17"], Words(ann).Where(w => w.StartsWith("30", StringComparison.Ordinal)).TakeLast(4));
    }

    [Fact]
    public void Undo_and_clear_fly_the_chips_back_to_the_seat_and_the_server_returns_the_stake()
    {
        var ann = _table.SitDown(1000);
        Type(ann, "RB17⏎");
        WaitForAnswers(ann, 3);

        ann.Do(() => ann.Game.Click("UndoButton"));
        WaitForAnswers(ann, 4);
        // The answer comes before the chip has left the spot, so the flight is waited for before
        // counting.
        _table.RunAll(() => ChipsOn(Spot(ann, "17")) == 0);
        Assert.Equal((1, 1, 0), (ChipsOn(Spot(ann, "2009")), ChipsOn(Spot(ann, "2010")), ChipsOn(Spot(ann, "17"))));

        ann.Do(() => ann.Game.Click("ClearButton"));
        WaitForAnswers(ann, 5);
        _table.RunAll(() => ChipsOn(Spot(ann, "2009")) + ChipsOn(Spot(ann, "2010")) == 0);

        Assert.Equal("0", ServerTotal(ann));
        Assert.Equal((0, 0), (ChipsOn(Spot(ann, "2009")), ChipsOn(Spot(ann, "2010"))));
        var seat = SeatPanels.Panel(ann.Engine, ann.Me!.PlayerPos)!;
        // Three chips were bet; one came back by undo and two by clear, and all three now lie at
        // the seat.
        Assert.Equal(3, seat.Children.Count(c => c.Name == ChipAnimator.ChipName && !c.IsDestroyed));
        _table.RunAll(() => ann.Seat(ann.Me!.PlayerPos).Coins == "1000");
    }

    [Fact]
    public void A_click_on_the_racetrack_bets_the_number_and_two_neighbours_each_side()
    {
        var ann = _table.SitDown(1000);
        var cell = ann.Engine.FindObject("Racetrack", includeHidden: true)!.FindChild("n00")!;

        ann.Do(() => ann.Engine.Ui.Tap(CanvasSpace.WorldToCanvas(cell.Position)));
        WaitForAnswers(ann, 5);

        // Wheel order, not table order: the double zero is 37 and the number 1 is cell 371, so the
        // bets run 13, 1, 00, 27, 10. Five chips of 10 make 50.
        Assert.Equal(["3001:13", "3001:371", "3001:37", "3001:27", "3001:10"], Words(ann));
        Assert.Equal("50", ServerTotal(ann));
    }

    [Fact]
    public void A_take_back_after_the_close_shows_the_table_s_reason()
    {
        var ann = _table.SitDown(1000);
        Type(ann, "R");
        WaitForAnswers(ann, 1);
        // Betting closes on the server's clock, so stepping the engines alone would not bring the
        // table to this state.
        _table.RunAllWithServerClock(() => !ann.Table.CanBet);

        ann.Do(() => ann.Game.Click("UndoButton"));
        _table.RunAll(() => ann.Table.Notice.Length > 0);

        Assert.Contains("closed", ann.Table.Notice, StringComparison.Ordinal);
        // The refused take-back leaves the stake of 10 in place.
        Assert.Equal("10", ServerTotal(ann));
    }
}
