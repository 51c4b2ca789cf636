using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Roulette.Bench.Load;

/// <summary>
/// The managed heap of a server process by type: snapshots taken with the repository's dotnet-gcdump tool
/// (`dotnet tool restore` installs it), which collects the heap first, so only live objects count. What a
/// player holds is the growth between two snapshots of the same process, by type, divided by the players
/// added between them: the heap the process had before them (caches sized up front, the framework's own
/// state) is not theirs.
/// </summary>
internal static partial class HeapBreakdown
{
    private const int TopTypes = 25;

    /// <summary>Live bytes and objects by type at one moment.</summary>
    internal sealed record Snapshot(long Bytes, IReadOnlyDictionary<string, (long Bytes, long Count)> Types);

    /// <summary>A snapshot of the process's live heap; null (and a line saying why) when it cannot be taken.</summary>
    public static async Task<Snapshot?> TakeAsync(int pid, string label)
    {
        var file = Path.Combine(Path.GetTempPath(), $"roulette-heap-{pid}-{label}-{Guid.NewGuid():N}.gcdump");
        try
        {
            var collected = await RunToolAsync(["collect", "-p", pid.ToString(CultureInfo.InvariantCulture), "-o", file]);
            if (collected is null || !File.Exists(file))
            {
                Console.WriteLine("heap breakdown: no snapshot (run `dotnet tool restore` in the repository)");
                return null;
            }
            var report = await RunToolAsync(["report", file]) ?? "";
            var reportFile = Path.ChangeExtension(file, ".txt");
            await File.WriteAllTextAsync(reportFile, report);
            Console.WriteLine($"heap report by type, {label}: {reportFile}");
            var types = new Dictionary<string, (long Bytes, long Count)>(StringComparer.Ordinal);
            foreach (var line in report.Split('\n'))
            {
                var m = Row().Match(line);
                if (m.Success)
                {
                    // The report gives the average size of one object of the type and the count; a type may
                    // appear once per size class ("Bytes > 1K"), each its own row.
                    var count = ParseNumber(m.Groups[2].Value);
                    var type = m.Groups[3].Value.Trim();
                    var bytes = ParseNumber(m.Groups[1].Value) * count;
                    types[type] = types.TryGetValue(type, out var had) ? (had.Bytes + bytes, had.Count + count) : (bytes, count);
                }
            }
            return new Snapshot(types.Values.Sum(t => t.Bytes), types);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Prints the growth from one snapshot to the next per player: in all, and for the types that grew most.</summary>
    public static void PrintGrowth(Snapshot before, Snapshot after, int players, string what)
    {
        var per = Math.Max(1, players);
        var grown = after.Types
            .Select(t =>
            {
                var had = before.Types.TryGetValue(t.Key, out var b) ? b : (0, 0);
                return (Bytes: t.Value.Bytes - had.Bytes, Count: t.Value.Count - had.Count, Type: t.Key);
            })
            .Where(t => t.Bytes != 0)
            .OrderByDescending(t => t.Bytes)
            .ToList();
        Console.WriteLine();
        Console.WriteLine($"live managed heap, {what}: {before.Bytes / 1048576.0:0.0} MiB before, {after.Bytes / 1048576.0:0.0} MiB after, " +
                          $"{(after.Bytes - before.Bytes) / 1024.0 / per:0.00} KiB per player ({players} players); the types that grew most:");
        Console.WriteLine($"{"bytes per player",18}{"objects per player",20}  type");
        foreach (var (bytes, count, type) in grown.Take(TopTypes))
        {
            Console.WriteLine($"{bytes / (double)per,18:0.0}{count / (double)per,20:0.00}  {type}");
        }
    }

    private static long ParseNumber(string text) => long.Parse(text.Replace(",", ""), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Runs `dotnet dotnet-gcdump ARGS` in the repository (where its tool manifest is); null on failure.</summary>
    private static async Task<string?> RunToolAsync(string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepositoryRoot() ?? Environment.CurrentDirectory,
        };
        start.ArgumentList.Add("dotnet-gcdump");
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start);
        if (process is null)
        {
            return null;
        }
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(3));
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            return null;
        }
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"dotnet-gcdump {args[0]}: {(await errors).Trim()} {(await output).Trim()}");
            return null;
        }
        return await output;
    }

    internal static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Roulette.slnx")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    // "       1,048     3,112  System.Byte[] (Bytes > 1K)": bytes of one object, count, type.
    [GeneratedRegex(@"^\s*([\d,]+)\s+([\d,]+)\s+(\S.*)$")]
    private static partial Regex Row();
}
