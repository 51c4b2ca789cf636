/*
 * Holds the log messages of ClusterWatch, whose bodies the logging source generator writes from
 * the attributes, filling each placeholder from the parameter of the same name.
 */
namespace Roulette.Server.Hosting;

internal static partial class ClusterWatchLog
{
    /// <summary>
    /// Self arrives as "" or " (this process)" with its own leading space, so the template has none
    /// before it.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Cluster member {Silo} ({Name}) is {Status}{Self}, membership version {Version}")]
    public static partial void MemberChanged(ILogger logger, string silo, string name, SiloStatus status, string self, long version);

    [LoggerMessage(EventId = 2, Level = LogLevel.Warning, Message = "Silo {Silo} is gone: bringing back its {Count} matches on the live silos")]
    public static partial void Recovering(ILogger logger, string silo, int count);

    /// <summary>
    /// The exception has no placeholder; it is attached to the log entry.
    /// </summary>
    [LoggerMessage(EventId = 3, Level = LogLevel.Warning, Message = "The matches of gone silos could not be read; each comes back at its next call")]
    public static partial void SweepFailed(ILogger logger, Exception error);

    [LoggerMessage(EventId = 5, Level = LogLevel.Information, Message = "Silo {Silo} died: {Sockets} sockets here were told their match closed")]
    public static partial void SocketsTold(ILogger logger, string silo, int sockets);

    /// <summary>
    /// Written once per match, after the third failed attempt.
    /// </summary>
    [LoggerMessage(EventId = 4, Level = LogLevel.Warning, Message = "Match {MatchId} of a dead silo could not be woken; it comes back at its next call")]
    public static partial void WakeFailed(ILogger logger, string matchId, Exception error);
}
