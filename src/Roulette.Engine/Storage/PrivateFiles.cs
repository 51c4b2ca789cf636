using Roulette.Engine.Logging;

namespace Roulette.Engine.Storage;

/// <summary>
/// File helpers for things only this user may read: directories 0700, files 0600, whole-file writes that
/// never leave a half-written file behind, and setting aside a file that could not be read.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode DirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const string TempSuffix = ".tmp";

    /// <summary>
    /// Creates the directory with mode 0700 when missing (its parents with the default mode), and takes
    /// group and other access away from an existing one: it is ours, under our app folder.
    /// </summary>
    public static void EnsureDirectory(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
            return;
        }
        if (!Directory.Exists(directory))
        {
            var parent = Path.GetDirectoryName(Path.GetFullPath(directory));
            if (parent is not null) Directory.CreateDirectory(parent);
            Directory.CreateDirectory(directory, DirectoryMode);
        }
        var mode = File.GetUnixFileMode(directory);
        if ((mode & ~DirectoryMode) != 0) File.SetUnixFileMode(directory, mode & DirectoryMode);
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/> atomically: the bytes go to a temp
    /// file (0600) in the same directory, are flushed to the disk, and the temp file is renamed over the
    /// target. A reader sees the old file or the new one, never a mix; a crash leaves the old file.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> content)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        EnsureDirectory(directory);
        var temp = Path.Combine(directory, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, CreateOptions(System.IO.FileMode.CreateNew)))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Creates a new file (0600) that must not exist yet; false when another writer was first.</summary>
    public static bool TryCreateNew(string path, ReadOnlySpan<byte> content)
    {
        EnsureDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        FileStream stream;
        try { stream = new FileStream(path, CreateOptions(System.IO.FileMode.CreateNew)); }
        catch (IOException) when (File.Exists(path)) { return false; }
        using (stream)
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        return true;
    }

    /// <summary>
    /// Renames an unreadable file to "NAME.corrupt-TIMESTAMP" next to it, so that nothing is lost and a
    /// fresh file can take its place. Returns the new path, or null (with a log line) when it failed.
    /// </summary>
    public static string? SetAside(string path, DateTimeOffset now, string category)
    {
        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not set aside {path}: {e.Message}", category);
            return null;
        }
    }

    private static FileStreamOptions CreateOptions(System.IO.FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* best effort */ }
    }
}
