/*
 * Log messages of a match, with bodies written by the LoggerMessage source generator. Template
 * placeholders are paired with parameters by name, so a rename has to change both. The Exception
 * parameters appear in no template, because the generator passes them to the logger as the entry's
 * exception.
 */
namespace Roulette.Server.Matches.Grains;

internal static partial class MatchGrainLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Warning, Message = "Match {MatchId}: a gateway could not be reached")]
    public static partial void LogDeliveryFailed(ILogger logger, string matchId, Exception error);

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Match {MatchId}: session {SessionId} left with its gateway")]
    public static partial void LogObserverLost(ILogger logger, string matchId, string sessionId);

    /// <summary>
    /// Here lostSilo is the silo that hosted the match before, not the one writing this entry.
    /// </summary>
    [LoggerMessage(EventId = 3, Level = LogLevel.Warning, Message = "Match {MatchId}: built again here, empty, after its silo {LostSilo} was lost; its stacks went home")]
    public static partial void LogRecovered(ILogger logger, string matchId, string lostSilo);

    [LoggerMessage(EventId = 4, Level = LogLevel.Warning, Message = "Match {MatchId}: closed but still recorded as live")]
    public static partial void LogNotForgotten(ILogger logger, string matchId, Exception error);

    [LoggerMessage(EventId = 5, Level = LogLevel.Warning, Message = "Match {MatchId}: the call after a completed task failed (attempt {Attempt}); calling again")]
    public static partial void LogTaskDoneRetried(ILogger logger, string matchId, int attempt, Exception error);
}
