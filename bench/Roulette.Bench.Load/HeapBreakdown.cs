using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Roulette.Bench.Load;

/// <summary>
/// The managed heap of a server process by type, divided by the players it holds: a heap snapshot taken with
/// the repository's dotnet-gcdump tool (`dotnet tool restore` installs it), which collects the heap first, so
/// only live objects count.
/// </summary>
internal static partial class HeapBreakdown
{
    private const int TopTypes = 25;

    public static async Task PrintAsync(int pid, int players)
    {
        var file = Path.Combine(Path.GetTempPath(), $"roulette-heap-{pid}-{Guid.NewGuid():N}.gcdump");
        try
        {
            var collected = await RunToolAsync(["collect", "-p", pid.ToString(CultureInfo.InvariantCulture), "-o", file]);
            if (collected is null || !File.Exists(file))
            {
                Console.WriteLine("heap breakdown: no snapshot (run `dotnet tool restore` in the repository)");
                return;
            }
            var report = await RunToolAsync(["report", file]);
            var reportFile = Path.ChangeExtension(file, ".txt");
            await File.WriteAllTextAsync(reportFile, report ?? "");
            Console.WriteLine($"heap report by type: {reportFile}");
            var rows = new List<(long Bytes, long Count, string Type)>();
            foreach (var line in (report ?? "").Split('\n'))
            {
                var m = Row().Match(line);
                if (m.Success)
                {
                    // The report gives the size of one object of the type and the count.
                    var count = ParseNumber(m.Groups[2].Value);
                    rows.Add((ParseNumber(m.Groups[1].Value) * count, count, m.Groups[3].Value.Trim()));
                }
            }
            var total = rows.Sum(r => r.Bytes);
            Console.WriteLine();
            Console.WriteLine($"live managed heap: {total / 1048576.0:0.0} MiB, {total / 1024.0 / Math.Max(1, players):0.00} KiB per player " +
                              $"(the whole heap divided by {players}); the largest types:");
            Console.WriteLine($"{"bytes per player",18}{"objects per player",20}  type");
            foreach (var (bytes, count, type) in rows.OrderByDescending(r => r.Bytes).Take(TopTypes))
            {
                Console.WriteLine($"{bytes / (double)Math.Max(1, players),18:0.0}{count / (double)Math.Max(1, players),20:0.00}  {type}");
            }
        }
        finally
        {
            File.Delete(file);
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
