namespace Roulette.Server.Hosting;

internal static partial class ClusterWatchLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Cluster member {Silo} ({Name}) is {Status}{Self}, membership version {Version}")]
    public static partial void MemberChanged(ILogger logger, string silo, string name, SiloStatus status, string self, long version);

    [LoggerMessage(EventId = 2, Level = LogLevel.Warning, Message = "Silo {Silo} died: bringing back its {Count} matches here or on another survivor; {Sockets} sockets here told their match closed")]
    public static partial void Recovering(ILogger logger, string silo, int count, int sockets);

    [LoggerMessage(EventId = 3, Level = LogLevel.Warning, Message = "The matches of dead silo {Silo} could not be read; each comes back at its next call")]
    public static partial void SweepFailed(ILogger logger, string silo, Exception error);

    [LoggerMessage(EventId = 4, Level = LogLevel.Warning, Message = "Match {MatchId} of a dead silo could not be woken; it comes back at its next call")]
    public static partial void WakeFailed(ILogger logger, string matchId, Exception error);
}
