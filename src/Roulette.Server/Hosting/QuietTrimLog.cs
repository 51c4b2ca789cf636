/*
 * Source-generated log message QuietTrim writes after each trim; its MiB is committed bytes before
 * minus after.
 */
namespace Roulette.Server.Hosting;

internal static partial class QuietTrimLog
{
    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "Quiet for {Seconds} s after new connections: the collector gave back {Mib:0.0} MiB")]
    public static partial void Trimmed(ILogger logger, double seconds, double mib);
}
