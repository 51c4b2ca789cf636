/*
 * Logs an unforeseen request fault for ApiErrors, with its path and exception.
 */
namespace Roulette.Server.Http;

internal static partial class ApiErrorsLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Error, Message = "Request {Path} failed")]
    public static partial void LogFault(ILogger logger, PathString path, Exception error);
}
