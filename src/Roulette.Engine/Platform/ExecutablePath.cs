namespace Roulette.Engine.Platform;

/// <summary>Finds a program on a PATH value, as a shell would, without running any shell.</summary>
public static class ExecutablePath
{
    /// <summary>
    /// The full path of the first executable file named <paramref name="name"/> in the directories of
    /// <paramref name="pathVariable"/> (the process's PATH when null), or null when there is none.
    /// Empty and relative entries are skipped: a PATH entry like "." must not pick up a file from
    /// whatever the current directory happens to be.
    /// </summary>
    public static string? Find(string name, string? pathVariable = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains(Path.DirectorySeparatorChar) || name.Contains(Path.AltDirectorySeparatorChar))
            throw new ArgumentException("A program name, not a path, is expected.", nameof(name));
        pathVariable ??= Environment.GetEnvironmentVariable("PATH") ?? "";
        var candidates = OperatingSystem.IsWindows() ? new[] { name + ".exe", name + ".cmd", name } : new[] { name };
        foreach (var directory in pathVariable.Split(Path.PathSeparator))
        {
            if (directory.Length == 0 || !Path.IsPathRooted(directory)) continue;
            foreach (var candidate in candidates)
            {
                var full = Path.Combine(directory, candidate);
                if (IsExecutableFile(full)) return full;
            }
        }
        return null;
    }

    private static bool IsExecutableFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return true;
        const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
        return (File.GetUnixFileMode(path) & anyExecute) != 0;
    }
}
