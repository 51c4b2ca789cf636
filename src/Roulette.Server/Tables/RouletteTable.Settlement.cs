using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;
using Roulette.Server.Bank;

namespace Roulette.Server.Tables;

// Recording a closed round. The bank's write runs beside the table's turn: the table starts it, asks the host
// for a call once it has landed (IMatchContext.CallWhenDone) and meanwhile answers every message as in any
// closed phase (bets and take-backs refused, a leave with stakes waits for the result). The result is published
// on the first call after the write has landed; a failed write is started again at the next tick.
public sealed partial class RouletteTable
{
    /// <summary>
    /// While a write is in flight the table wants no tick for its round (the host calls when it lands); this one
    /// comes anyway, so a table whose call was lost still finds its landed write.
    /// </summary>
    internal static readonly TimeSpan InFlightCheck = TimeSpan.FromSeconds(5);

    /// <summary>The write of the closed round and what it settles, kept from its start to its result.</summary>
    private sealed record PendingSettlement(List<(TablePlayer Player, PlayerSettlement Result)> Settlements, Task<bool> Write, DateTimeOffset StartedAt);

    private PendingSettlement? _pending;

    /// <summary>The next of the checks every <see cref="InFlightCheck"/> from the write's start, after <paramref name="now"/>.</summary>
    private static DateTimeOffset NextInFlightCheck(PendingSettlement pending, DateTimeOffset now)
        => pending.StartedAt + InFlightCheck * (Math.Floor((now - pending.StartedAt) / InFlightCheck) + 1);

    /// <summary>In Settling: starts the write when none is in flight, publishes the result once it has landed.</summary>
    private async Task SettleStepAsync()
    {
        if (_pending is null)
            StartSettlement();
        if (_pending is { Write.IsCompleted: true })
            await FinishSettlementAsync();
    }

    /// <summary>Settles the bets in memory and starts the bank's write; a write that fails to start is retried next tick.</summary>
    private void StartSettlement()
    {
        var settlements = _seats.Players
            .Where(p => p.Bets.Count > 0)
            .Select(p => (Player: p, Result: _round.Settle(p.UserId, p.Bets)))
            .ToList();
        var changes = settlements.Where(s => s.Result.Delta != 0).Select(s => new StackChange(s.Player.UserId, s.Result.Delta)).ToList();
        Task<bool> write;
        try
        {
            // False means this round id was already recorded (a retry after a lost answer): nothing more to pay.
            // A round without bets moves no coins and needs no record.
            write = settlements.Count > 0
                ? _bank.SettleRoundAsync(_context.MatchId, _round.Id, changes, Record(settlements))
                : Task.FromResult(true);
        }
        catch (Exception e)
        {
            TableLog.SettlementRetried(_log, e, _context.MatchId, _round.Id);
            return;
        }
        _pending = new PendingSettlement(settlements, write, Now);
        if (!write.IsCompleted)
            _context.CallWhenDone(write);
    }

    /// <summary>The write has landed: publishes the result, or on failure forgets the write so the next tick starts it again.</summary>
    private async Task FinishSettlementAsync()
    {
        var pending = _pending!;
        _pending = null;
        if (!pending.Write.IsCompletedSuccessfully)
        {
            var error = pending.Write.Exception?.GetBaseException() ?? new TaskCanceledException(pending.Write);
            TableLog.SettlementRetried(_log, error, _context.MatchId, _round.Id);
            return;
        }
        await PublishResultAsync(pending.Settlements);
    }

    /// <summary>
    /// At shutdown: waits for a write in flight (the host limits how long a shutdown waits), then tries once more
    /// to write a round that is still not written, so the stacks cashed out next are the settled ones.
    /// </summary>
    private async Task SettleBeforeShutdownAsync()
    {
        for (var attempt = 0; attempt < 2 && _round.Phase == RoundPhase.Settling; attempt++)
        {
            if (_pending is null)
                StartSettlement();
            if (_pending is { } pending)
            {
                await ((Task)pending.Write).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing | ConfigureAwaitOptions.ContinueOnCapturedContext);
                await FinishSettlementAsync();
            }
        }
    }

    private async Task PublishResultAsync(List<(TablePlayer Player, PlayerSettlement Result)> settlements)
    {
        var won = new List<Won>();
        var lost = new List<Lost>();
        foreach (var (player, result) in settlements)
        {
            player.Stack += result.Returned;
            foreach (var outcome in result.Outcomes)
            {
                if (outcome.Won)
                    won.Add(new Won(outcome.Bet.Spot.Position, player.Seat, player.Username, outcome.Bet.Chip));
                else
                    lost.Add(new Lost(outcome.Bet.Spot.Position, TableLayout.HousePosition, outcome.Bet.Chip));
            }
            player.Bets.Clear();
        }
        // The number joins the past numbers the result shows; the players watch it until the time-out.
        _round.Published(Now + TimeSpan.FromSeconds(_options.RestartTimeoutSeconds));
        var result412 = new RouletteWheelobject
        {
            WheelNumber = _round.WinningNumber,
            Color = Wheel.ColorName(_round.WinningNumber),
            WheelNUMERstatistics = _round.Statistics(),
            Won = won.ToArray(),
            Lost = lost.ToArray(),
            PlayersCoins = _seats.Players.OrderBy(p => p.Seat).Select(p => new PlayersCoin(p.Seat, Coins(p.Stack), p.Username)).ToArray(),
            WheelRotation = true,
            RoundId = _round.Id,
            RoundSeed = Convert.ToHexStringLower(_round.Seed),
        };
        _context.Send(OpcodeOf(MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION), MatchJson.Write(result412));
        // Every seated player gets the win amount, 0 without a bet: the client shows "YOU WIN" or "YOU LOSE"
        // from this message in every round's result, and would otherwise show an earlier round's text.
        var winnings = settlements.ToDictionary(s => s.Player.UserId, s => s.Result.Winnings);
        foreach (var player in _seats.Players)
        {
            SendTo(player, OpcodeOf(MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT),
                MatchJson.Write(new RWinData(Coins(winnings.GetValueOrDefault(player.UserId)), player.Seat)));
        }

        foreach (var player in _seats.Players)
            player.Ready = player.Presence is null;

        foreach (var userId in _leaveAfterSettle.ToList())
        {
            if (_seats.Find(userId) is { } leaver)
            {
                try
                {
                    await RemovePlayerAsync(leaver, announce: true);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The stack stays recorded; the seat goes with the grace of the leaver's closed socket.
                    TableLog.CashOutAfterRoundFailed(_log, e, _context.MatchId, leaver.Username);
                }
            }
        }
        _leaveAfterSettle.Clear();
    }

    /// <summary>
    /// The round as its players can check it later. The stack held now already lacks the stakes, so before the
    /// round it was that plus the stakes, and after it that plus what the bets paid back.
    /// </summary>
    private RoundRecord Record(IEnumerable<(TablePlayer Player, PlayerSettlement Result)> settlements) => new(
        Convert.ToHexStringLower(_round.Seed), _round.SeedHash, _round.WinningNumber,
        settlements.Select(s => new SeatRecord(s.Player.UserId, s.Player.Seat,
            s.Player.Stack + s.Result.Staked, s.Player.Stack + s.Result.Returned,
            s.Result.Outcomes.Select(o => new PlayedBet(o.Bet.Spot.Position, o.Bet.Spot.Opcode, o.Bet.Spot.Numbers, o.Bet.Chip, o.Returned)).ToList())).ToList());
}
