using Roulette.Engine.Logging;

namespace Roulette.Engine.Tests.Platform;

/// <summary>A fresh directory under the system temp folder, removed with the test.</summary>
public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = Directory.CreateTempSubdirectory("roulette-platform-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a leftover temp folder harms nothing */ }
    }
}

/// <summary>Collects log lines while a test runs. Other tests log at the same time, so match on something unique.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture() => Log.AddSink(Sink);

    public MemoryLogSink Sink { get; } = new();

    public void Dispose() => Log.RemoveSink(Sink);
}

/// <summary>A clock that stands still at a chosen instant.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

public static class Await
{
    /// <summary>Every await in a test has a limit, so a hang fails instead of freezing the run.</summary>
    public static Task<T> Within<T>(Task<T> task, int seconds = 10) => task.WaitAsync(TimeSpan.FromSeconds(seconds));

    public static Task Within(Task task, int seconds = 10) => task.WaitAsync(TimeSpan.FromSeconds(seconds));
}

public static class Modes
{
    public static UnixFileMode Of(string path) => OperatingSystem.IsWindows()
        ? throw new PlatformNotSupportedException("file modes are checked on Unix only")
        : System.IO.File.GetUnixFileMode(path);

    public const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode UserOnlyDirectory = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
}
