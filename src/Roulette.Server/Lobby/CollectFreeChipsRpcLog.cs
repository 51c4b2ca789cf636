namespace Roulette.Server.Lobby;

internal static partial class CollectFreeChipsRpcLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Free chips: {UserId} collected {Amount}, wallet {Coins}")]
    public static partial void LogCollected(ILogger logger, string userId, long amount, long coins);
}
