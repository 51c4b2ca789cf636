namespace Roulette.Server.Matches.Grains;

internal static partial class MatchHostLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Ending {Count} matches")]
    public static partial void LogTerminating(ILogger logger, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Match {MatchId} did not end cleanly")]
    public static partial void LogTerminateFailed(ILogger logger, string matchId, Exception error);
}
