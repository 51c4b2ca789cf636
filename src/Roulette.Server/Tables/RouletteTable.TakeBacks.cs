using System.Globalization;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Server.Matches;

namespace Roulette.Server.Tables;

// Taking bets back: the table decides, during betting only, and only over the sender's own bets.
public sealed partial class RouletteTable
{
    public const string NothingToTakeBack = "You have no bet to take back this round.";
    public const string TakeBackClosed = "Betting is closed: bets can no longer be taken back.";

    /// <summary>
    /// 3101 (the last bet) or 3102 (all bets): the chips go back to the stack; the bettor gets 425262 and
    /// everyone 892, like a bet, and 3103 shows everyone the chips leaving the layout. Refused (betting closed,
    /// nothing on the table, not seated): 3104 with the reason to the sender, and nothing changes.
    /// </summary>
    private void TakeBack(Presence sender, TablePlayer? player, bool all)
    {
        var refusal = player is null ? "You are not seated at this table."
            : !BettingOpen ? TakeBackClosed
            : player.Bets.Count == 0 ? NothingToTakeBack
            : null;
        if (refusal is not null)
        {
            TableLog.TakeBackRefused(_log, _context.MatchId, sender.Username, refusal);
            _context.Send(MatchOpcodes.OPCODE_TABLE_NOTICE, MatchJson.WriteJsonString(refusal), [sender]);
            return;
        }
        var bettor = player!;
        var from = all ? 0 : bettor.Bets.Count - 1;
        var taken = bettor.Bets.GetRange(from, bettor.Bets.Count - from);
        bettor.Bets.RemoveRange(from, taken.Count);
        bettor.Stack += taken.Sum(b => (long)b.Chip);
        SendTotalAndCoins(bettor);
        var chips = taken.Select(b => new Bet(b.Chip, b.Spot.Position)).ToArray();
        _context.Send(MatchOpcodes.OPCODE_BETS_TAKEN_BACK, MatchJson.Write(new RAnimPlayer(bettor.Seat, chips)));
    }

    /// <summary>After a bet or a take-back: the total stake to the bettor (425262), the stack left to everyone (892).</summary>
    private void SendTotalAndCoins(TablePlayer bettor)
    {
        SendTo(bettor, OpcodeOf(MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet), bettor.TotalBet.ToString(CultureInfo.InvariantCulture));
        _context.Send(OpcodeOf(MatchMessageType.OPCODE_PLAYER_COINS_DATA), MatchJson.Write(new PlayerCoinsDataParsing(bettor.Username, Coins(bettor.Stack))));
    }
}
