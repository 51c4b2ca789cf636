namespace Roulette.Server.Accounts;

internal static partial class SignInLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "New account {UserId} by {Kind}")]
    public static partial void LogCreated(ILogger logger, string userId, string kind);

    [LoggerMessage(Level = LogLevel.Warning, Message = "E-mail sign-in of {UserId} refused: too many wrong passwords")]
    public static partial void LogThrottled(ILogger logger, string userId);
}
