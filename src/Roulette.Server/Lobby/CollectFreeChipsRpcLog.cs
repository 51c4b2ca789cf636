/*
 * Holds the source-generated log message that CollectFreeChipsRpc writes only after a collection
 * was credited.
 */
namespace Roulette.Server.Lobby;

internal static partial class CollectFreeChipsRpcLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Free chips: {UserId} collected {Amount}, wallet {Coins}")]
    public static partial void LogCollected(ILogger logger, string userId, long amount, long coins);
}
