namespace Roulette.Server.Accounts;

internal static partial class SignInLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "New account {UserId} by {Kind}")]
    public static partial void LogCreated(ILogger logger, string userId, string kind);
}
