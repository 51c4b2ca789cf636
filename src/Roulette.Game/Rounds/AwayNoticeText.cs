using Roulette.Protocol.Rounds;

namespace Roulette.Game;

/// <summary>The text of the "while you were away" notice: each missed round with its bets, number and payout.</summary>
public static class AwayNoticeText
{
    public static string For(IReadOnlyList<PlayedRound> roundsOldestFirst) =>
        string.Join("\n", roundsOldestFirst.Select(r =>
            $"Round {r.RoundId}: {RoundHistoryText.NumberText(r.Number)}; " +
            string.Join(", ", r.Bets.Select(b => $"{RoundHistoryText.BetName(b)} {RoundHistoryText.Coins(b.Chip)}")) +
            $"; paid {RoundHistoryText.Coins(r.Paid)}; stack {RoundHistoryText.Coins(r.StackAfter)}"));
}
