/*
 * Holds the source-generated warning that WatchAdsRpc logs before refusing an unlisted or
 * unparsable amount.
 */
namespace Roulette.Server.Lobby;

internal static partial class WatchAdsRpcLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Warning, Message = "Advert reward refused for {UserId}: amount not offered")]
    public static partial void LogRefused(ILogger logger, string userId);
}
