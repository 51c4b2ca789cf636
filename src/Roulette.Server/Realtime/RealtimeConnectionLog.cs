namespace Roulette.Server.Realtime;

internal static partial class RealtimeConnectionLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "Realtime request failed")]
    public static partial void LogFault(ILogger logger, Exception error);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Leaving match {MatchId} after the socket closed failed")]
    public static partial void LogLeaveFailed(ILogger logger, string matchId, Exception error);
}
