using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;

namespace Roulette.Server.Tests.Tables.Fixtures;

/// <summary>Whole rounds played by scripted players over a real server: open, bet, wait for every result.</summary>
internal static class RoundPlay
{
    /// <summary>Bets in a round that opens after this call, and waits for every player's result.</summary>
    public static async Task PlayRoundAsync(List<ScriptedPlayer> players)
    {
        await NextRoundAsync(players);
        // Counted once the round is open: the result of the round before it has arrived by then.
        var results = players.Select(p => p.Count((long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION)).ToArray();
        await BetEachAsync(players);
        await Task.WhenAll(players.Select((p, i) => p.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, results[i])));
    }

    /// <summary>
    /// Waits for the next round to open for every player, so the bets that follow have the whole betting time;
    /// the players ask for the next round rather than wait out a result still shown.
    /// </summary>
    public static async Task NextRoundAsync(List<ScriptedPlayer> players)
    {
        var opened = players.Select(p => p.Count((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS)).ToArray();
        foreach (var player in players)
        {
            await player.SendAsync(MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        }
        await Task.WhenAll(players.Select((p, i) => p.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, opened[i])));
    }

    /// <summary>Each player, side by side, stakes on red and on a dozen and waits for the table to take the bets.</summary>
    public static Task BetEachAsync(List<ScriptedPlayer> players) => Task.WhenAll(players.Select(async player =>
    {
        foreach (var (spotPosition, chip) in new[] { (TableLayout.RedSpot, 100), (TableLayout.FirstDozenSpot, 50) })
        {
            await player.SendAsync((long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(chip));
            var spot = TableLayout.FindSpot(spotPosition)!;
            var answered = player.Count((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet);
            await player.SendAsync(spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
            await player.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet, answered);
        }
    }));
}
