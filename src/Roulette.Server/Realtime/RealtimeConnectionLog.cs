/*
 * Declares the realtime log messages, whose bodies the logging source generator writes from the
 * attributes.
 */
namespace Roulette.Server.Realtime;

internal static partial class RealtimeConnectionLog
{
    /// <summary>
    /// Logs on every call: the once-per-socket promise is kept by the caller's _faultLogged flag.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Error, Message = "Realtime request failed (further failures of this socket are not logged)")]
    public static partial void LogFault(ILogger logger, Exception error);

    /// <summary>
    /// LeaveAllAsync logs this per match and goes on to the next.
    /// </summary>
    [LoggerMessage(EventId = 2, Level = LogLevel.Warning, Message = "Leaving match {MatchId} after the socket closed failed")]
    public static partial void LogLeaveFailed(ILogger logger, string matchId, Exception error);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Socket {SessionId} closed: more than {Bytes} bytes waited to be sent")]
    public static partial void LogOverflow(ILogger logger, string sessionId, int bytes);
}
