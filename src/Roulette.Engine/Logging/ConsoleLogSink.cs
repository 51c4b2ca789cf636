namespace Roulette.Engine.Logging;

/// <summary>
/// Writes entries to the console, warnings and errors to standard error. Entries of the quiet categories (for
/// example the native libraries' or an embedded server's) reach the console only from warnings up; the other
/// sinks, the log file among them, still get them all.
/// </summary>
public sealed class ConsoleLogSink(params string[] quietCategories) : ILogSink
{
    private readonly object _gate = new();
    private readonly HashSet<string> _quiet = new(quietCategories, StringComparer.Ordinal);

    public void Write(in LogEntry entry)
    {
        if (entry.Level < LogLevel.Warning && _quiet.Contains(entry.Category)) return;
        var line = entry.ToString();
        lock (_gate)
        {
            if (entry.Level >= LogLevel.Warning) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }
    }
}
