using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;
using Roulette.Server.Bank;

namespace Roulette.Server.Tables;

// Driving the round (TableRound): betting opens with a committed seed, closes at its time, the number
// follows from the seed, the bank records the result once under the round id, then the players watch until
// they are ready.
public sealed partial class RouletteTable
{
    private readonly HashSet<string> _leaveAfterSettle = [];

    /// <summary>The id of the current (or last) round.</summary>
    public string RoundId => _round.Id;

    private bool HasUnsettledStakes(TablePlayer player) => _round.Phase == RoundPhase.Settling && player.Bets.Count > 0;

    private bool BettingOpen => _round.BettingOpen(Now);

    private async Task AdvanceRoundAsync(DateTimeOffset now)
    {
        switch (_round.Phase)
        {
            case RoundPhase.Idle:
                OpenRoundIfAnyone();
                break;
            case RoundPhase.Betting when _round.CloseIfDue(now):
            case RoundPhase.Settling:
                await TrySettleAsync();
                break;
            case RoundPhase.Results when _round.ResultsTimedOut(now) || EveryoneReady():
                await EndResultsAsync();
                break;
        }
    }

    private bool EveryoneReady() => _seats.Players.Where(p => p.Presence is not null).All(p => p.Ready);

    /// <summary>
    /// The players have watched the result (or the time-out passed): players left without a chip are offered
    /// a buy-in or sent off, then the next round opens. Doing this at the result instead would cut the
    /// client's result sequence short (a sent-off client goes to the lobby at once, before the spin).
    /// </summary>
    private async Task EndResultsAsync()
    {
        await SendOffPlayersWithoutChipsAsync();
        OpenRoundIfAnyone();
    }

    private void OpenRoundIfAnyone()
    {
        if (_closing || !_seats.Players.Any(p => p.Presence is not null))
        {
            _round.Stop();
            return;
        }
        _round.Open(_seeds.NextSeed(), Now + TimeSpan.FromSeconds(_options.BettingSeconds));
        foreach (var player in _seats.Players)
        {
            player.Ready = false;
            player.Bets.Clear();
        }
        _context.Send(OpcodeOf(MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS), TableStateBody());
    }

    /// <summary>Records the closed round in the bank; on failure the table stays here and tries again next tick.</summary>
    private async Task TrySettleAsync()
    {
        var settlements = _seats.Players
            .Where(p => p.Bets.Count > 0)
            .Select(p => (Player: p, Result: _round.Settle(p.UserId, p.Bets)))
            .ToList();
        var changes = settlements.Where(s => s.Result.Delta != 0).Select(s => new StackChange(s.Player.UserId, s.Result.Delta)).ToList();
        try
        {
            // False means this round id was already recorded (a retry after a lost answer): nothing more to pay.
            // A round without bets moves no coins and needs no record.
            if (settlements.Count > 0)
                await _bank.SettleRoundAsync(_context.MatchId, _round.Id, changes, Record(settlements));
        }
        catch (Exception e)
        {
            TableLog.SettlementRetried(_log, e, _context.MatchId, _round.Id);
            return;
        }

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

    /// <summary>A stack below the smallest chip: offer a buy-in when the wallet allows one, else the player leaves.</summary>
    private async Task SendOffPlayersWithoutChipsAsync()
    {
        foreach (var player in _seats.Players.Where(p => p.Stack < Chips.Smallest).ToList())
        {
            try
            {
                var wallet = await _bank.GetWalletAsync(player.UserId);
                if (wallet >= _options.MinBuyIn)
                {
                    SendTo(player, OpcodeOf(MatchMessageType.ROULETTE_OPCODE_BUYIN_PANEL), "{}");
                    continue;
                }
                // Cashed out first: if the bank fails the player stays seated and is not told to go.
                await RemovePlayerAsync(player, announce: false);
                _context.Send(OpcodeOf(MatchMessageType.OPCODE_ZERO_COINS_BUYIN), MatchJson.Write(new ZeroCoinParsing(player.UserId, player.Username, player.Seat)));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                TableLog.OutOfChipsFailed(_log, e, _context.MatchId, player.Username);
            }
        }
    }

    private string TableStateBody() => MatchJson.Write(new TableRootObject
    {
        MatchStartTimeRemaing = BettingOpen ? UnixSeconds(_round.CloseAt) : 0,
        ServerTime = UnixSeconds(Now),
        TableBetState = BettingOpen
            ? _seats.Players.SelectMany(p => p.Bets).Select(b => new TableBetState(b.Spot.Position, b.Chip)).ToArray()
            : [],
        WheelNUMERstatistics = _round.Statistics(),
        RoundSeedHash = _round.SeedHash,
        RoundId = _round.Id,
    });

    // Past the close time betting is over even before the next tick has settled the round: the clock says 0.
    private string TimerBody() => MatchJson.Write(new BeforeMatchParamsParsing(
        BettingOpen ? UnixSeconds(_round.CloseAt) : 0, UnixSeconds(Now)));

    /// <summary>Coins on the wire are 32-bit.</summary>
    private static int Coins(long amount) => (int)Math.Clamp(amount, int.MinValue, int.MaxValue);
}
