using Roulette.Protocol.Table;

namespace Roulette.Server.Tables;

/// <summary>The outcome of one bet for a winning number.</summary>
public readonly record struct BetOutcome(PlacedBet Bet, bool Won, long Winnings)
{
    /// <summary>What goes back to the stack: stake plus winnings for a win, nothing for a loss.</summary>
    public long Returned => Won ? Bet.Chip + Winnings : 0;
}

/// <summary>One player's bets settled: the winnings and the net change of the stack held in the bank.</summary>
public sealed record PlayerSettlement(string UserId, IReadOnlyList<BetOutcome> Outcomes)
{
    public long Staked => Outcomes.Sum(o => (long)o.Bet.Chip);

    /// <summary>Winnings of the winning bets at the American odds, stakes not included.</summary>
    public long Winnings => Outcomes.Sum(o => o.Winnings);

    /// <summary>What the stack gets back after the stakes left it.</summary>
    public long Returned => Outcomes.Sum(o => o.Returned);

    /// <summary>Change of the banked stack over the round: returned less staked.</summary>
    public long Delta => Returned - Staked;
}

/// <summary>Pays bets at the American odds: a winning bet returns its stake plus stake × payout.</summary>
public static class RoundSettlement
{
    public static BetOutcome Settle(PlacedBet bet, int number)
    {
        var won = bet.Spot.Covers(number);
        return new BetOutcome(bet, won, won ? (long)bet.Chip * BetKinds.Payout(bet.Spot.Kind) : 0);
    }

    public static PlayerSettlement Settle(string userId, IEnumerable<PlacedBet> bets, int number)
        => new(userId, bets.Select(b => Settle(b, number)).ToList());
}
