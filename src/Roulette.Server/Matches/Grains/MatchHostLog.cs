/*
 * Log messages for MatchHost.TerminateAllAsync: the count before any match is ended, then a
 * warning for each one that throws or times out.
 */
namespace Roulette.Server.Matches.Grains;

internal static partial class MatchHostLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Ending {Count} matches")]
    public static partial void LogTerminating(ILogger logger, int count);

    [LoggerMessage(EventId = 2, Level = LogLevel.Warning, Message = "Match {MatchId} did not end cleanly")]
    public static partial void LogTerminateFailed(ILogger logger, string matchId, Exception error);
}
