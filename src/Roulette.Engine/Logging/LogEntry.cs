/*
 * Carries one log event to the sinks; its text pads the level to seven characters, WARNING's
 * length, so categories line up.
 */
namespace Roulette.Engine.Logging;

public readonly record struct LogEntry(DateTimeOffset Time, LogLevel Level, string Category, string Message)
{
    public override string ToString() =>
        $"{Time:yyyy-MM-dd HH:mm:ss.fff} {Level.ToString().ToUpperInvariant(),-7} [{Category}] {Message}";
}
