/*
 * The logging source generator writes these methods' bodies from their attributes, and fills each
 * placeholder from the parameter of the same name, ignoring case.
 */
namespace Roulette.Server.Accounts;

internal static partial class SignInLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "New account {UserId} by {Kind}")]
    public static partial void LogCreated(ILogger logger, string userId, string kind);

    [LoggerMessage(EventId = 2, Level = LogLevel.Warning, Message = "E-mail sign-in of {UserId} locked out for one client: too many wrong passwords")]
    public static partial void LogThrottled(ILogger logger, string userId);
}
