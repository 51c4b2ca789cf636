namespace Roulette.Server.Hosting;

/// <summary>
/// How many client connections Kestrel may hold. Each connection costs a file descriptor; a process that
/// runs out of them fails in places that cannot recover (the runtime aborts), so the server refuses new
/// connections while a reserve is left for the database, the silo and the log.
/// </summary>
public static class ConnectionLimit
{
    /// <summary>Descriptors kept back for everything that is not a client connection (a quarter of a small limit).</summary>
    public const int Reserve = 1024;

    /// <summary>The configured limit, or the one derived from the process's open-file limit; null for none.</summary>
    public static long? Resolve(int? configured, string limitsFile = "/proc/self/limits")
    {
        if (configured is > 0) return configured;
        var openFiles = SoftOpenFileLimit(limitsFile);
        if (openFiles is null) return null;
        return Math.Max(64, openFiles.Value - Math.Min(Reserve, openFiles.Value / 4));
    }

    /// <summary>The soft "Max open files" from a limits file in the format of /proc/self/limits.</summary>
    internal static long? SoftOpenFileLimit(string limitsFile)
    {
        try
        {
            if (!File.Exists(limitsFile)) return null;
            foreach (var line in File.ReadLines(limitsFile))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], out var soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
