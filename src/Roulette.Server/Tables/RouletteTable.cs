using Microsoft.Extensions.Logging.Abstractions;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Bank;
using Roulette.Server.Limits;
using Roulette.Server.Matches;

namespace Roulette.Server.Tables;

/// <summary>
/// One roulette table: the adapter between the match host and the table's parts. It decodes the opcodes,
/// keeps the seats (<see cref="TableSeats"/>) and the round (<see cref="TableRound"/>), calls the bank and
/// writes the replies. The match host calls it one method at a time and
/// supplies the clock (<see cref="IMatchContext.Time"/>); the seed source and the bank are injected, so a
/// whole round runs in a test without a host. Coins move only through <see cref="ITableBank"/>: a buy-in
/// moves wallet to stack, a round is settled once under its round id, leaving moves the stack back.
/// Stakes of the open round stay in the banked stack until settlement, so a crash mid-round returns them.
/// </summary>
public sealed partial class RouletteTable : IMatchHandler
{
    private readonly IMatchContext _context;
    private readonly ITableBank _bank;
    private readonly IRoundSeedSource _seeds;
    private readonly RouletteOptions _options;
    private readonly ILogger _log;
    private readonly IPlayerNames? _names;
    private readonly LossLimits? _limits;

    private readonly TableSeats _seats = new();
    private readonly TableRound _round;

    private bool _closing;
    private DateTimeOffset? _emptySince;
    private TableLabel? _published;

    public RouletteTable(IMatchContext context, ITableBank bank, IRoundSeedSource seeds, RouletteOptions options, ILogger? log = null, IPlayerNames? names = null, LossLimits? limits = null)
    {
        _names = names;
        _limits = limits;
        options.Validate();
        _round = new TableRound(options.StatisticsCount);
        _context = context;
        _bank = bank;
        _seeds = seeds;
        _options = options;
        _log = log ?? NullLogger.Instance;
        PublishLabel();
    }

    /// <summary>
    /// A join that is not followed by a buy-in holds a seat's place this long. The client buys in (252) within
    /// seconds of joining; one whose table scene never came up stays joined without ever buying in, and would
    /// otherwise keep the table listed as full. Such a presence stays joined and can still sit if a seat is free.
    /// </summary>
    internal static readonly TimeSpan WaitingExpiry = TimeSpan.FromSeconds(30);

    private DateTimeOffset Now => _context.Time.GetUtcNow();

    private static int UnixSeconds(DateTimeOffset time) => (int)time.ToUnixTimeSeconds();

    /// <summary>Most joins at once that have not bought in (see <see cref="TableSeats.MaxHolding"/>).</summary>
    internal const int MaxHolding = TableSeats.MaxHolding;

    public RoundPhase Phase => _round.Phase;

    public async Task<JoinDecision> JoinAttemptAsync(Presence presence)
    {
        if (_closing)
            return JoinDecision.Refuse(JoinRefusals.Rejected);
        if (_seats.Knows(presence.UserId))
            return JoinDecision.Accept;
        // Only bought-in seats make a table full; joins that hold no seat are capped so they cannot pile up.
        if (_seats.IsFull || _seats.Holding >= TableSeats.MaxHolding)
            return JoinDecision.Refuse(JoinRefusals.Rejected);
        if (await _bank.GetWalletAsync(presence.UserId) < _options.MinBuyIn)
            return JoinDecision.Refuse(JoinRefusals.OutOfChips);
        _seats.Hold(presence, Now);
        PublishLabel();
        return JoinDecision.Accept;
    }

    public Task JoinedAsync(Presence presence)
    {
        if (_seats.Find(presence.UserId) is { } player)
        {
            // Back after a drop (or on a second socket): the seat is still theirs.
            player.Presence = presence;
            player.DroppedAt = null;
            player.LastSeen = Now;
            SendTo(player, OpcodeOf(MatchMessageType.OPCODE_PLAYER_IN_GAME), MatchJson.Write(new BoolParsing(true)));
            SendTo(player, OpcodeOf(MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS), TableStateBody());
            if (_round.Phase == RoundPhase.Idle)
                OpenRoundIfAnyone();
            return Task.CompletedTask;
        }
        _seats.Hold(presence, Now);
        if (_seats.TakeReleased(presence.UserId))
            _context.Send(OpcodeOf(MatchMessageType.OPCODE_PLAYER_IN_GAME), MatchJson.Write(new BoolParsing(false)), [presence]);
        PublishLabel();
        return Task.CompletedTask;
    }

    public Task LeftAsync(Presence presence)
    {
        if (_seats.StopHolding(presence.UserId))
            PublishLabel();
        if (_seats.Find(presence.UserId) is { } player && player.Presence?.SessionId == presence.SessionId)
        {
            player.Presence = null;
            player.DroppedAt = Now;
            TableLog.Dropped(_log, _context.MatchId, player.Username, player.Seat, _options.GraceSeconds);
        }
        return Task.CompletedTask;
    }

    public async Task TickAsync()
    {
        var now = Now;
        if (CloseWhenLongEmpty(now)) return;
        _seats.ExpireHolds(now, WaitingExpiry);

        if (_options.IdleSeconds > 0)
        {
            foreach (var player in _seats.Players)
            {
                if (player.Presence is not null && now - player.LastSeen > TimeSpan.FromSeconds(_options.IdleSeconds))
                {
                    TableLog.Silent(_log, _context.MatchId, player.Username, _options.IdleSeconds);
                    player.Presence = null;
                    player.DroppedAt = now;
                }
            }
        }

        await AdvanceRoundAsync(now);

        foreach (var player in _seats.GraceOver(now, TimeSpan.FromSeconds(_options.GraceSeconds)))
        {
            if (!HasUnsettledStakes(player))
            {
                try
                {
                    await RemovePlayerAsync(player, announce: true);
                    _seats.Released(player.UserId);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The stack stays recorded and the seat held; the next tick tries again.
                    TableLog.StackNotReturned(_log, e, _context.MatchId, player.Username);
                }
            }
        }
        PublishLabel();
    }

    /// <summary>Closes a table that has held nobody (no seat, no waiting join, no presence) for the configured time.</summary>
    private bool CloseWhenLongEmpty(DateTimeOffset now)
    {
        if (_closing || _options.EmptyCloseSeconds <= 0) return false;
        if (!_seats.IsEmpty || _context.Presences.Count > 0)
        {
            _emptySince = null;
            return false;
        }
        _emptySince ??= now;
        if (now - _emptySince.Value < TimeSpan.FromSeconds(_options.EmptyCloseSeconds)) return false;
        _closing = true;
        _round.Stop();
        TableLog.ClosedEmpty(_log, _context.MatchId, _options.EmptyCloseSeconds);
        _context.Close();
        return true;
    }

    public async Task TerminateAsync(string reason)
    {
        _closing = true;
        PublishLabel();
        _context.Send(OpcodeOf(MatchMessageType.BJ_OPCODE_GAME_PROBLEM), MatchJson.WriteJsonString(reason));
        await SettleBeforeShutdownAsync();
        foreach (var player in _seats.Players.ToList())
        {
            // Stakes of a round that never closed are not in the bank's books: dropping them returns them.
            if (!HasUnsettledStakes(player))
                player.Bets.Clear();
            try
            {
                await CashOutAsync(player);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The stack stays recorded; the next start returns it to the wallet.
                TableLog.StackLeftForRestart(_log, e, _context.MatchId, player.Username);
            }
        }
        _seats.Clear();
        _round.Stop();
        _context.Close();
    }

    /// <summary>Cashes the player out and frees the seat; <paramref name="announce"/> tells the others with 7841.</summary>
    private async Task RemovePlayerAsync(TablePlayer player, bool announce)
    {
        // Bets of an open round never reached the bank: taking them off the table returns them.
        player.Bets.Clear();
        await CashOutAsync(player);
        _seats.Remove(player.UserId);
        if (announce)
        {
            _context.Send(OpcodeOf(MatchMessageType.OPCODE_LEAVE_PLAYER), LeavePlayerBody.Write(player.UserId, player.Username, player.Seat), Others(player.Presence));
        }
        PublishLabel();
        if (_seats.Players.All(p => p.Presence is null) && _round.Phase == RoundPhase.Results)
            _round.Stop();
    }

    private async Task CashOutAsync(TablePlayer player)
    {
        var balance = await _bank.CashOutAsync(player.UserId, _context.MatchId);
        TableLog.CashedOut(_log, _context.MatchId, player.Username, balance.Wallet);
    }

    private void PublishLabel()
    {
        // Checked after every tick: the text is only written when the label changed.
        var label = new TableLabel(Math.Max(0, TableLayout.SeatCount - _seats.Count), !_closing);
        if (label == _published)
            return;
        _published = label;
        _context.SetLabel(label.Format());
    }

    private static long OpcodeOf(MatchMessageType type) => (long)type;

    private void SendTo(TablePlayer player, long code, string body)
    {
        if (player.Presence is { } presence)
            _context.Send(code, body, [presence]);
    }

    private List<Presence> Others(Presence? except)
    {
        var presences = _context.Presences;
        var others = new List<Presence>(presences.Count);
        foreach (var presence in presences)
        {
            if (except is null || presence.SessionId != except.SessionId)
                others.Add(presence);
        }
        return others;
    }
}
