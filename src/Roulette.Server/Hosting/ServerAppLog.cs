/*
 * Source-generated messages for ServerApp's start: the database once initialised, any stacks
 * returned to wallets, then the bound address.
 */
namespace Roulette.Server.Hosting;

internal static partial class ServerAppLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Database: {Kind}; data directory {DataDirectory}")]
    public static partial void Database(ILogger logger, string kind, string dataDirectory);

    /// <summary>
    /// Written only when at least one stack was returned.
    /// </summary>
    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "Returned {Count} stacks left at tables to their wallets")]
    public static partial void StacksReturned(ILogger logger, int count);

    [LoggerMessage(EventId = 3, Level = LogLevel.Information, Message = "Serving HTTP and realtime at {Address}")]
    public static partial void Listening(ILogger logger, string address);
}
