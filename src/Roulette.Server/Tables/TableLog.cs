/*
 * Turns table events into structured log records: the LoggerMessage source generator writes each
 * partial method's body from its attribute, filling placeholders from the parameters of the same
 * name. An Exception parameter has no placeholder, because the generator attaches it to the record
 * itself. The methods only write, so the calling table code changes state, sends replies and
 * decides on retries. Renaming a parameter means renaming its placeholder, and a new line needs an
 * unused event id.
 */
using Roulette.Protocol.Table;

namespace Roulette.Server.Tables;

/// <summary>The table's log lines, with stable event ids.</summary>
internal static partial class TableLog
{
    /// <summary>
    /// The rejected text itself is not logged, only which name it was and whose.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Table {Table}: {What} name from {User} is not a plain name, left empty")]
    public static partial void PictureNameDropped(ILogger logger, string table, string what, string user);

    [LoggerMessage(EventId = 2, Level = LogLevel.Debug, Message = "Table {Table}: opcode {Code} from {User} has no meaning here")]
    public static partial void UnknownOpcode(ILogger logger, string table, long code, string user);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Table {Table}: dropped opcode {Code} from {User}: {Reason}")]
    public static partial void MessageDropped(ILogger logger, string table, long code, string user, string reason);

    [LoggerMessage(EventId = 4, Level = LogLevel.Error, Message = "Table {Table}: opcode {Code} from {User} failed")]
    public static partial void MessageFailed(ILogger logger, Exception error, string table, long code, string user);

    [LoggerMessage(EventId = 5, Level = LogLevel.Information, Message = "Table {Table}: {User} cannot buy in {Amount} (wallet {Wallet})")]
    public static partial void BuyInRefused(ILogger logger, string table, string user, long amount, long wallet);

    [LoggerMessage(EventId = 6, Level = LogLevel.Information, Message = "Table {Table}: {User} top-up of {Amount} refused by the wallet")]
    public static partial void TopUpRefused(ILogger logger, string table, string user, long amount);

    [LoggerMessage(EventId = 7, Level = LogLevel.Information, Message = "Table {Table}: bet {Kind} from {User} refused: {Reason}")]
    public static partial void BetRefused(ILogger logger, string table, BetKind kind, string user, string reason);

    [LoggerMessage(EventId = 8, Level = LogLevel.Warning, Message = "Table {Table}: no display name for {User}")]
    public static partial void NoDisplayName(ILogger logger, Exception error, string table, string user);

    [LoggerMessage(EventId = 9, Level = LogLevel.Warning, Message = "Table {Table}: round {Round} not recorded yet, retrying")]
    public static partial void SettlementRetried(ILogger logger, Exception error, string table, string round);

    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message = "Table {Table}: could not cash out {User} after the round")]
    public static partial void CashOutAfterRoundFailed(ILogger logger, Exception error, string table, string user);

    [LoggerMessage(EventId = 11, Level = LogLevel.Warning, Message = "Table {Table}: could not settle {User} without chips; next round's end tries again")]
    public static partial void OutOfChipsFailed(ILogger logger, Exception error, string table, string user);

    /// <summary>
    /// Written by LeftAsync only when the leaving session is the one the seat holds, so an old
    /// socket closing after a reconnect logs nothing.
    /// </summary>
    [LoggerMessage(EventId = 12, Level = LogLevel.Information, Message = "Table {Table}: {User} dropped, seat {Seat} held for {Grace} s")]
    public static partial void Dropped(ILogger logger, string table, string user, int seat, double grace);

    /// <summary>
    /// TickAsync clears the presence right after this line, so one silence logs once and a later
    /// leave of that session adds no drop line.
    /// </summary>
    [LoggerMessage(EventId = 13, Level = LogLevel.Information, Message = "Table {Table}: {User} silent for {Idle} s, treated as dropped")]
    public static partial void Silent(ILogger logger, string table, string user, double idle);

    /// <summary>
    /// Can repeat every tick while the bank fails: the seat is removed only after a successful
    /// cash-out, so the grace period stays expired.
    /// </summary>
    [LoggerMessage(EventId = 14, Level = LogLevel.Warning, Message = "Table {Table}: could not return the stack of {User} yet")]
    public static partial void StackNotReturned(ILogger logger, Exception error, string table, string user);

    /// <summary>
    /// Seconds is the configured limit, not the measured time: with a limit of 60 and a tick at
    /// 60.4 it logs 60.
    /// </summary>
    [LoggerMessage(EventId = 15, Level = LogLevel.Information, Message = "Table {Table}: empty for {Seconds} s, closed")]
    public static partial void ClosedEmpty(ILogger logger, string table, double seconds);

    /// <summary>
    /// Written per player during TerminateAsync, whose loop then goes on to the next one, so one
    /// failure does not block the other cash-outs.
    /// </summary>
    [LoggerMessage(EventId = 16, Level = LogLevel.Warning, Message = "Table {Table}: stack of {User} left for the next start to return")]
    public static partial void StackLeftForRestart(ILogger logger, Exception error, string table, string user);

    /// <summary>
    /// Logged only once the bank call has returned; Wallet is the balance from its reply.
    /// </summary>
    [LoggerMessage(EventId = 17, Level = LogLevel.Information, Message = "Table {Table}: {User} cashed out, wallet {Wallet}")]
    public static partial void CashedOut(ILogger logger, string table, string user, long wallet);

    /// <summary>
    /// Reason is the same text the sender receives, and User comes from the presence because the
    /// sender may have no seat.
    /// </summary>
    [LoggerMessage(EventId = 40, Level = LogLevel.Debug, Message = "Table {Table}: take-back of {User} refused: {Reason}")]
    public static partial void TakeBackRefused(ILogger logger, string table, string user, string reason);

    [LoggerMessage(EventId = 41, Level = LogLevel.Warning, Message = "Table {Table}: loss limit of {User} could not be read; bet refused")]
    public static partial void LossLimitUnchecked(ILogger logger, Exception error, string table, string user);
}
