/*
 * Holds the settings of a run and fills them from the command line. Parse starts from the defaults
 * and walks the arguments once, so an option given twice keeps its last value. Bad input raises an
 * ArgumentException, which the program prints with the usage text before it exits with 2. Some
 * values are raised or clamped to a workable range without a message.
 */
using System.Globalization;

namespace Roulette.Soak;

/// <summary>What one soak run does: how many rounds, kills and disconnects, on how many tables, how fast.</summary>
internal sealed class SoakOptions
{
    public int Rounds { get; set; } = 300;
    public int Kills { get; set; } = 5;
    public int Disconnects { get; set; } = 40;
    public int Tables { get; set; } = 12;
    public int PlayersPerTable { get; set; } = 3;
    public int Seed { get; set; } = 20;
    /// <summary>
    /// The defaults are in seconds and short, so that hundreds of rounds fit within MaxMinutes.
    /// </summary>
    public double BettingSeconds { get; set; } = 0.6;
    public double GraceSeconds { get; set; } = 2;
    public double IdleSeconds { get; set; } = 1.5;
    /// <summary>The whole run stops by itself after this, finished or not (and then fails).</summary>
    public double MaxMinutes { get; set; } = 10;
    /// <summary>A database connection string for PostgreSQL; null runs on SQLite in the data directory.</summary>
    public string? Database { get; set; }
    /// <summary>
    /// Null makes the program search for a server built in the same repository and configuration.
    /// </summary>
    public string? ServerDll { get; set; }
    public string? DataDirectory { get; set; }
    public bool KeepData { get; set; }

    public static string Usage =>
        """
        Usage: Roulette.Soak [--rounds N] [--kills N] [--disconnects N] [--tables N] [--players-per-table N]
                             [--seed N] [--betting-seconds S] [--grace-seconds S] [--idle-seconds S]
                             [--max-minutes M] [--database CONNECTION] [--server-dll PATH] [--data-dir DIR] [--keep-data]
        Plays scripted rounds against a server process, disconnects players and kills the server with SIGKILL,
        restarting it on the same data; checks the ledger from the database after every restart and at the end.
        Exit code 0 only when the rounds and kills were reached with no invariant violation and no coin lost.
        """;

    public static SoakOptions Parse(IReadOnlyList<string> args)
    {
        var options = new SoakOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves i onto the value, and the loop's own step then passes it: with "--rounds 50",
            // i goes from 0 to 1 here and to 2 in the loop. As the last argument, an option has no
            // value and is refused.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            // NumberStyles.None admits digits only, so "-5", "+5" and "1.5" are refused, as is a
            // number too large for an int.
            int Int() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{name} needs a whole number");
            // The test v >= 0 refuses negative numbers and also NaN, for which every such
            // comparison is false.
            double Real() => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new ArgumentException($"{name} needs a number");
            switch (name)
            {
                case "--rounds": options.Rounds = Int(); break;
                case "--kills": options.Kills = Int(); break;
                case "--disconnects": options.Disconnects = Int(); break;
                case "--tables": options.Tables = Math.Max(1, Int()); break;
                // Out-of-range counts are pulled in rather than refused: 0 becomes 1 and 9 becomes
                // 4.
                case "--players-per-table": options.PlayersPerTable = Math.Clamp(Int(), 1, 4); break;
                case "--seed": options.Seed = Int(); break;
                // The floor applies to a given value only: 0.05 becomes 0.2, while 0.6 stays as it
                // is.
                case "--betting-seconds": options.BettingSeconds = Math.Max(0.2, Real()); break;
                case "--grace-seconds": options.GraceSeconds = Real(); break;
                case "--idle-seconds": options.IdleSeconds = Math.Max(0.5, Real()); break;
                case "--max-minutes": options.MaxMinutes = Math.Max(0.5, Real()); break;
                case "--database": options.Database = Value(); break;
                case "--server-dll": options.ServerDll = Value(); break;
                case "--data-dir": options.DataDirectory = Value(); break;
                case "--keep-data": options.KeepData = true; break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        return options;
    }
}
