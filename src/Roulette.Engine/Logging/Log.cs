namespace Roulette.Engine.Logging;

/// <summary>
/// The process-wide log. Sinks are added by the host (console, file) and by tests (memory).
/// Writing is thread-safe: socket and HTTP threads log too.
/// </summary>
public static class Log
{
    private static readonly object _gate = new();
    private static ILogSink[] _sinks = [];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Debug(string message, string category = "game") => Write(LogLevel.Debug, category, message);
    public static void Info(string message, string category = "game") => Write(LogLevel.Info, category, message);
    public static void Warning(string message, string category = "game") => Write(LogLevel.Warning, category, message);
    public static void Error(string message, string category = "game") => Write(LogLevel.Error, category, message);

    public static void Write(LogLevel level, string category, string message)
    {
        if (level < MinimumLevel) return;
        var sinks = Volatile.Read(ref _sinks);
        if (sinks.Length == 0) return;
        var entry = new LogEntry(DateTimeOffset.Now, level, category, message);
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must never take the game down */ }
        }
    }
}
