namespace Roulette.Server.Matches.Grains;

internal static partial class MatchGrainLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Warning, Message = "Match {MatchId}: a gateway could not be reached")]
    public static partial void LogDeliveryFailed(ILogger logger, string matchId, Exception error);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Match {MatchId}: session {SessionId} left with its gateway")]
    public static partial void LogObserverLost(ILogger logger, string matchId, string sessionId);
}
