using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;
using Roulette.Server.Bank;

namespace Roulette.Server.Roulette;

// The round: betting opens with a committed seed, closes at its time, the number follows from the seed,
// the bank records the result once under the round id, then the players watch until they are ready.
public sealed partial class RouletteTable
{
    private RoundPhase _phase = RoundPhase.Idle;
    private int _roundNumber;
    private byte[] _seed = [];
    private string _seedHash = "";
    private string _roundId = "";
    private DateTimeOffset _closeAt;
    private DateTimeOffset _restartDeadline;
    private int _winningNumber;
    private readonly HashSet<string> _leaveAfterSettle = [];

    /// <summary>The id of the current (or last) round.</summary>
    public string RoundId => _roundId;

    private bool HasUnsettledStakes(TablePlayer player) => _phase == RoundPhase.Settling && player.Bets.Count > 0;

    private bool BettingOpen => _phase == RoundPhase.Betting && Now < _closeAt;

    private async Task AdvanceRoundAsync(DateTimeOffset now)
    {
        switch (_phase)
        {
            case RoundPhase.Idle:
                OpenRoundIfAnyone();
                break;
            case RoundPhase.Betting when now >= _closeAt:
                _winningNumber = RoundSeed.DeriveNumber(_seed);
                _phase = RoundPhase.Settling;
                await TrySettleAsync();
                break;
            case RoundPhase.Settling:
                await TrySettleAsync();
                break;
            case RoundPhase.Results when now >= _restartDeadline || EveryoneReady():
                await EndResultsAsync();
                break;
        }
    }

    private bool EveryoneReady() => _players.Values.Where(p => p.Presence is not null).All(p => p.Ready);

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
        if (_closing || !_players.Values.Any(p => p.Presence is not null))
        {
            _phase = RoundPhase.Idle;
            return;
        }
        _roundNumber++;
        _seed = _seeds.NextSeed();
        if (_seed.Length != RoundSeed.SeedLength)
            throw new InvalidOperationException($"a round seed must be {RoundSeed.SeedLength} bytes");
        _seedHash = RoundSeed.Hash(_seed);
        _roundId = $"{_roundNumber}-{_seedHash[..16]}";
        _closeAt = Now + TimeSpan.FromSeconds(_options.BettingSeconds);
        _phase = RoundPhase.Betting;
        foreach (var player in _players.Values)
        {
            player.Ready = false;
            player.Bets.Clear();
        }
        _context.Send(OpcodeOf(MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS), TableStateBody());
    }

    /// <summary>Records the closed round in the bank; on failure the table stays here and tries again next tick.</summary>
    private async Task TrySettleAsync()
    {
        var settlements = _players.Values
            .Where(p => p.Bets.Count > 0)
            .Select(p => (Player: p, Result: RoundSettlement.Settle(p.UserId, p.Bets, _winningNumber)))
            .ToList();
        var changes = settlements.Where(s => s.Result.Delta != 0).Select(s => new StackChange(s.Player.UserId, s.Result.Delta)).ToList();
        try
        {
            // False means this round id was already recorded (a retry after a lost answer): nothing more to pay.
            // A round without bets moves no coins and needs no record.
            if (settlements.Count > 0)
                await _bank.SettleRoundAsync(_context.MatchId, _roundId, changes);
        }
        catch (Exception e)
        {
            _log.LogWarning(e, "Table {Table}: round {Round} not recorded yet, retrying", _context.MatchId, _roundId);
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
        _statistics.Add(_winningNumber);
        if (_statistics.Count > _options.StatisticsCount)
            _statistics.RemoveRange(0, _statistics.Count - _options.StatisticsCount);

        var result412 = new RouletteWheelobject
        {
            WheelNumber = _winningNumber,
            Color = Wheel.ColorName(_winningNumber),
            WheelNUMERstatistics = Statistics(),
            Won = won.ToArray(),
            Lost = lost.ToArray(),
            PlayersCoins = _players.Values.OrderBy(p => p.Seat).Select(p => new PlayersCoin(p.Seat, Coins(p.Stack), p.Username)).ToArray(),
            WheelRotation = true,
            RoundId = _roundId,
            RoundSeed = Convert.ToHexStringLower(_seed),
        };
        _context.Send(OpcodeOf(MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION), MatchJson.Write(result412));
        // Every seated player gets the win amount, 0 without a bet: the client shows "YOU WIN" or "YOU LOSE"
        // from this message in every round's result, and would otherwise show an earlier round's text.
        var winnings = settlements.ToDictionary(s => s.Player.UserId, s => s.Result.Winnings);
        foreach (var player in _players.Values)
        {
            SendTo(player, OpcodeOf(MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT),
                MatchJson.Write(new RWinData(Coins(winnings.GetValueOrDefault(player.UserId)), player.Seat)));
        }

        _phase = RoundPhase.Results;
        _restartDeadline = Now + TimeSpan.FromSeconds(_options.RestartTimeoutSeconds);
        foreach (var player in _players.Values)
            player.Ready = player.Presence is null;

        foreach (var userId in _leaveAfterSettle.ToList())
        {
            if (_players.TryGetValue(userId, out var leaver))
            {
                try
                {
                    await RemovePlayerAsync(leaver, announce: true);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The stack stays recorded; the seat goes with the grace of the leaver's closed socket.
                    _log.LogWarning(e, "Table {Table}: could not cash out {User} after the round", _context.MatchId, leaver.Username);
                }
            }
        }

        _leaveAfterSettle.Clear();
    }

    /// <summary>A stack below the smallest chip: offer a buy-in when the wallet allows one, else the player leaves.</summary>
    private async Task SendOffPlayersWithoutChipsAsync()
    {
        foreach (var player in _players.Values.Where(p => p.Stack < Chips.Smallest).ToList())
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
                _log.LogWarning(e, "Table {Table}: could not settle {User} without chips; next round's end tries again", _context.MatchId, player.Username);
            }
        }
    }

    private WheelNUMERstatistic[] Statistics()
    {
        var count = Math.Max(5, _options.StatisticsCount);
        var known = _statistics.TakeLast(count).Select(n => new WheelNUMERstatistic(n, Wheel.ColorName(n))).ToList();
        return Enumerable.Repeat(WheelNUMERstatistic.Empty, count - known.Count).Concat(known).ToArray();
    }

    private string TableStateBody() => MatchJson.Write(new TableRootObject
    {
        MatchStartTimeRemaing = BettingOpen ? UnixSeconds(_closeAt) : 0,
        ServerTime = UnixSeconds(Now),
        TableBetState = BettingOpen
            ? _players.Values.SelectMany(p => p.Bets).Select(b => new TableBetState(b.Spot.Position, b.Chip)).ToArray()
            : [],
        WheelNUMERstatistics = Statistics(),
        RoundSeedHash = _seedHash,
        RoundId = _roundId,
    });

    // Past the close time betting is over even before the next tick has settled the round: the clock says 0.
    private string TimerBody() => MatchJson.Write(new BeforeMatchParamsParsing(
        BettingOpen ? UnixSeconds(_closeAt) : 0, UnixSeconds(Now)));

    /// <summary>Coins on the wire are 32-bit.</summary>
    private static int Coins(long amount) => (int)Math.Clamp(amount, int.MinValue, int.MaxValue);
}
