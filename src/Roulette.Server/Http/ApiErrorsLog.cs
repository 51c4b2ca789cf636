namespace Roulette.Server.Http;

internal static partial class ApiErrorsLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "Request {Path} failed")]
    public static partial void LogFault(ILogger logger, PathString path, Exception error);
}
