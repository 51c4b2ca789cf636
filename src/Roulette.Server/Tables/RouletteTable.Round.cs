using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;
using Roulette.Server.Bank;

namespace Roulette.Server.Tables;

// Driving the round (TableRound): betting opens with a committed seed, closes at its time, the number
// follows from the seed, the bank records the result once under the round id (RouletteTable.Settlement.cs),
// then the players watch until they are ready.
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
                await SettleStepAsync();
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
