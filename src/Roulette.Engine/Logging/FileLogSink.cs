/*
 * Formats each entry before taking the lock and writes it inside, so lines logged from several
 * threads do not mix; the stream stays open from construction until Dispose.
 */
namespace Roulette.Engine.Logging;

/// <summary>Appends lines to a file; the file is created readable only by the user.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Append keeps the lines of earlier runs, and FileShare.Read lets others read the log
        // while it is open.
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        // Setting UnixCreateMode throws on Windows. Elsewhere it counts only when the file is
        // created; an existing file keeps its mode.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        _writer = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        var line = entry.ToString();
        lock (_gate) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
