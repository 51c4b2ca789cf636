namespace Roulette.Server.Tables;

// The player's daily loss limit, checked before a bet is taken: the stakes of the round count as lost.
public sealed partial class RouletteTable
{
    /// <summary>Null when the bet's chip fits the player's loss limit (or there is none); else the text that says why not.</summary>
    private async Task<string?> LossLimitNoticeAsync(TablePlayer bettor)
    {
        if (_limits is null)
            return null;
        long? allowance;
        try
        {
            allowance = await _limits.AllowanceAsync(bettor.UserId, bettor.TotalBet, Now);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Unchecked is not allowed: the bet is refused and the player can try again.
            TableLog.LossLimitUnchecked(_log, e, _context.MatchId, bettor.Username);
            return "Your loss limit could not be checked just now, so the bet was not placed. Try again.";
        }
        if (allowance is not { } left || bettor.SelectedChip <= left)
            return null;
        return left == 0
            ? "Daily loss limit reached: no more bets today."
            : $"Daily loss limit: this bet would take today's loss past your limit. You can still stake {left} this round.";
    }
}
