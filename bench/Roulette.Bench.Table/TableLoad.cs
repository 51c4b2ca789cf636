using Roulette.Bench.Load;

namespace Roulette.Bench.Table;

/// <summary>How the table load is laid out over time and over the process's open files.</summary>
internal static class TableLoad
{
    /// <summary>
    /// When table <paramref name="index"/> of <paramref name="tables"/> seats its players: spread evenly over one
    /// round, so the tables' rounds close at different moments instead of settling in one burst.
    /// </summary>
    public static TimeSpan StartOffset(int index, int tables, double roundSeconds) =>
        TimeSpan.FromSeconds(roundSeconds * index / Math.Max(1, tables));

    /// <summary>
    /// Raises the open-file limit to its hard limit and, when it still cannot hold the sockets of every table
    /// (<paramref name="filesPerTable"/>: one per player here and one in the server of this process, or only the
    /// server's when it runs apart and passes on this limit), lowers
    /// the table count to what fits and says so. False when not even one table fits.
    /// </summary>
    public static bool CheckOpenFiles(ref int tables, int filesPerTable)
    {
        if (filesPerTable == 0)
        {
            return true;
        }
        var (soft, hard) = FileLimit.RaiseToHard();
        // The server's own descriptors (about 250 when idle), the sign-in connections and some slack.
        const int overhead = 1024;
        var needed = (ulong)(tables * filesPerTable + overhead);
        Console.WriteLine($"open-file limit: soft {soft}, hard {hard}; {tables} tables need about {needed}");
        if (soft == 0 || soft >= needed)
        {
            return true;
        }
        var fit = ((int)Math.Min(soft, int.MaxValue) - overhead) / filesPerTable;
        if (fit < 1)
        {
            Console.WriteLine("  too few for even one table: raise the limit (ulimit -n)");
            return false;
        }
        Console.WriteLine($"  too few: this process can hold {fit} tables ({fit * filesPerTable} sockets); running {fit} tables " +
                          "(raise the hard limit with ulimit -Hn for more)");
        tables = fit;
        return true;
    }
}
