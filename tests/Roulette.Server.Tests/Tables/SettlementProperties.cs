using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Roulette.Protocol.Table;
using Roulette.Server.Bank;
using Roulette.Server.Tables;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

/// <summary>
/// For any legal bets and any number the settlement pays exactly the American odds and the house keeps exactly
/// the losing stakes less the winnings; and a settlement retried under the same round id acts once in the books.
/// </summary>
public sealed class SettlementProperties(LedgerBank bank) : IClassFixture<LedgerBank>
{
    /// <summary>A player's bets of one round: layout spots with chip values.</summary>
    public sealed record Bets(PlacedBet[] Placed)
    {
        public override string ToString() => string.Join(", ", Placed.Select(b => $"{b.Chip} on {b.Spot.Position} ({b.Spot.Kind})"));
    }

    public static class Generators
    {
        private static readonly Gen<PlacedBet> _bet =
            Gen.Elements(TableLayout.Spots.ToArray()).SelectMany(spot => Gen.Elements(Chips.Values.ToArray()).Select(chip => new PlacedBet(spot, chip)));

        public static Arbitrary<Bets> Bets() => Arb.From(Gen.Choose(1, 30).SelectMany(n => Gen.ArrayOf(_bet, n)).Select(b => new Bets(b)));

        public static Arbitrary<int> Number() => Arb.From(Gen.Choose(0, 37));
    }

    /// <summary>36 / covered − 1 to one, and 6 for the five numbers 0, 00, 1, 2, 3.</summary>
    private static long Odds(int covered) => covered == 5 ? 6 : 36 / covered - 1;

    [Property(Arbitrary = [typeof(Generators)], MaxTest = 500)]
    public void Any_bets_on_any_number_pay_the_odds_and_the_house_keeps_the_rest(Bets bets, int number)
    {
        var settlement = RoundSettlement.Settle("player", bets.Placed, number);

        long winnings = 0, kept = 0;
        foreach (var (bet, outcome) in bets.Placed.Zip(settlement.Outcomes))
        {
            var won = bet.Spot.Numbers.Contains(number);
            Assert.Equal(won, outcome.Won);
            Assert.Equal(won ? bet.Chip * Odds(bet.Spot.Numbers.Count) : 0, outcome.Winnings);
            Assert.Equal(won ? bet.Chip + outcome.Winnings : 0, outcome.Returned);
            winnings += outcome.Winnings;
            kept += won ? 0 : bet.Chip;
        }
        Assert.Equal(winnings, settlement.Winnings);
        Assert.Equal(bets.Placed.Sum(b => (long)b.Chip), settlement.Staked);
        // What the house gains is the player's loss: the losing stakes less the winnings paid.
        Assert.Equal(kept - winnings, -settlement.Delta);
    }

    [Property(Arbitrary = [typeof(Generators)], MaxTest = 200)]
    public void Over_the_38_pockets_every_bet_leaves_the_house_two_chips_and_the_five_numbers_three(Bets bets)
    {
        foreach (var bet in bets.Placed)
        {
            var total = Enumerable.Range(0, 38).Sum(n => RoundSettlement.Settle(bet, n) is var o && o.Won ? o.Winnings : -bet.Chip);
            Assert.Equal(-(bet.Spot.Kind == BetKind.FiveNumbers ? 3L : 2L) * bet.Chip, total);
        }
    }

    [Property(Arbitrary = [typeof(Generators)], MaxTest = 30)]
    public void A_settlement_retried_under_its_round_id_moves_the_coins_once(Bets bets, int number)
    {
        var table = "retry-" + Guid.NewGuid().ToString("N")[..12];
        var user = bank.NewAccountAsync("r" + table[6..], 100_000_000_000).GetAwaiter().GetResult();
        var stake = bets.Placed.Sum(b => (long)b.Chip);
        Assert.NotNull(bank.Bank.BuyInAsync(user, table, stake).WaitAsync(TestServer.Limit).GetAwaiter().GetResult());
        var change = new StackChange(user, RoundSettlement.Settle(user, bets.Placed, number).Delta);

        var first = bank.Bank.SettleRoundAsync(table, "round-1", [change]).WaitAsync(TestServer.Limit).GetAwaiter().GetResult();
        var again = bank.Bank.SettleRoundAsync(table, "round-1", [change]).WaitAsync(TestServer.Limit).GetAwaiter().GetResult();

        Assert.True(first);
        Assert.False(again);
        var (_, stack, rows) = bank.AccountAsync(user, table).GetAwaiter().GetResult();
        Assert.Equal(stake + change.Delta, stack);
        Assert.Equal(change.Delta == 0 ? 0 : 1, rows.Count(r => r.Reason == "round round-1"));
    }
}
