/*
 * Turns the command line into one settings record for the player benchmark and the ledger storm.
 * Parse starts from defaults, walks the arguments once, and passes numbers through Bounded and
 * core lists through CpuList. How players, tables and processes divide is checked only when the
 * whole line has been read. Bad input raises an ArgumentException whose message names the option.
 * Settings left null are those a run works out for itself or leaves alone.
 */
namespace Roulette.Bench.Cluster;

/// <summary>Command-line settings of the cluster benchmark; every value is bounded so a run cannot grow without limit.</summary>
internal sealed record ClusterOptions(
    string Mode,
    int Players,
    int Seated,
    int Processes,
    int Seconds,
    int? WarmupSeconds,
    int PingPeriodMs,
    int BetPeriodMs,
    int PingTimeoutMs,
    int Parallel,
    int? Sources,
    string Key,
    bool Baseline,
    int? BettingSeconds,
    int StormTables,
    int StormSeconds,
    int FsyncSeconds,
    string[] ServerEnv,
    string[] LoadEnv,
    int? LoadProcesses,
    int[] CommitDelays,
    int StormPool,
    int? LoadNice,
    string? LoadCpus,
    string? ServerCpus)
{
    /// <summary>
    /// Caps --seated as well as --players; the check after the loop then holds the seated to the
    /// players really asked for.
    /// </summary>
    public const int MaxPlayers = 100_000;
    /// <summary>
    /// Shared upper bound of --seconds, --warmup-seconds and --storm-seconds; the betting and fsync
    /// times have their own limit of 60.
    /// </summary>
    public const int MaxSeconds = 120;

    /// <summary>
    /// The defaults and most limits in this text are written by hand. The values that take effect
    /// are the starting values and the Bounded calls in Parse, so a change there has to be repeated
    /// here.
    /// </summary>
    public static string Usage => """
        Roulette.Bench.Cluster [options]
          --players N          connected players over all server processes (default 100000, at most 100000)
          --seated N           of them, players at tables of four betting (default 20000; a multiple of 4)
          --processes N        server processes of the cluster (default 5, at most 16)
          --seconds S          measured time after the warm-up (default 30, at most 120)
          --warmup-seconds S   warm-up before it (default: one round plus 10 s)
          --betting-seconds S  betting time of a round, the results cut to 2 s (default: the server's own timings)
          --ping-period MS     each player pings once per this (default 2000)
          --bet-period MS      each seated player bets once per this (default 2000)
          --ping-timeout MS    a ping or bet unanswered this long counts as a miss, at this latency (default 5000)
          --parallel P         sign-ins and connects in flight at once, per load process (default 100)
          --sources N          loopback source addresses per load process (default: as many as the port range needs)
          --key KEY            server key (default quxmoravin)
          --no-baseline        skip the one-process run beside the cluster
          --load-processes N   at least this many load processes (default: as many as the open-file limit needs)
          --server-env K=V     an environment variable for every server process (repeatable; e.g. DOTNET_GCHeapCount=4)
          --load-env K=V       an environment variable for every load process (repeatable)
          --load-cpus LIST     run the load processes on these cores only (taskset list, e.g. 0-5)
          --server-cpus LIST   pin every server process to these cores (taskset list, e.g. 6-14), so the two sides
                               do not take each other's cores
          --load-nice N        run the load processes at this nice level (-20 to 19; below 0 needs root), so on a
                               machine too small for both they keep their schedules and the servers take the shortfall
          --mode ledger        instead: committed settlement transactions per second on PostgreSQL under a
                               betting-close storm, beside this machine's raw fsync rate
          --tables N           with --mode ledger: tables that close betting at the same moment (default 2000)
          --storm-seconds S    with --mode ledger: how long the storm lasts (default 20, at most 120)
          --fsync-seconds S    with --mode ledger: how long the raw fsync rate is measured (default 5)
          --commit-delays LIST with --mode ledger: PostgreSQL commit_delay values in µs to storm with, one storm
                               each (default: the throw-away servers' own setting only; e.g. 0,100,1000)
          --pool N             with --mode ledger: the server's database connections (default 100)
        """;

    /// <summary>
    /// Option names are matched exactly, including case. Giving an option twice keeps the last
    /// value, except for --server-env and --load-env, which collect every value in the order given.
    /// </summary>
    public static ClusterOptions Parse(string[] args)
    {
        int players = 100_000, seated = 20_000, processes = 5, seconds = 30, pingPeriod = 2000, betPeriod = 2000, timeout = 5000, parallel = 100;
        int stormTables = 2000, stormSeconds = 20, fsyncSeconds = 5;
        // Null means not given, which must stay distinct from a number: --warmup-seconds 0 asks
        // for no warm-up, while null lets the run derive one from the round length.
        int? warmup = null, sources = null, betting = null;
        var key = "quxmoravin";
        var mode = "players";
        var baseline = true;
        var serverEnv = new List<string>();
        var loadEnv = new List<string>();
        int? loadProcesses = null;
        int[] commitDelays = [];
        var stormPool = 100;
        int? loadNice = null;
        string? loadCpus = null, serverCpus = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the index onto the value, so the loop's own increment then steps past it and
            // args[i] is the value from that point on. When nothing follows, the index has not
            // moved yet and the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--players": players = Bounded(Next(), 1, MaxPlayers, "--players"); break;
                case "--seated": seated = Bounded(Next(), 0, MaxPlayers, "--seated"); break;
                case "--processes": processes = Bounded(Next(), 1, 16, "--processes"); break;
                case "--seconds": seconds = Bounded(Next(), 1, MaxSeconds, "--seconds"); break;
                case "--warmup-seconds": warmup = Bounded(Next(), 0, MaxSeconds, "--warmup-seconds"); break;
                case "--betting-seconds": betting = Bounded(Next(), 1, 60, "--betting-seconds"); break;
                case "--ping-period": pingPeriod = Bounded(Next(), 100, 60_000, "--ping-period"); break;
                case "--bet-period": betPeriod = Bounded(Next(), 100, 60_000, "--bet-period"); break;
                case "--ping-timeout": timeout = Bounded(Next(), 10, 60_000, "--ping-timeout"); break;
                case "--parallel": parallel = Bounded(Next(), 1, 1000, "--parallel"); break;
                case "--sources": sources = Bounded(Next(), 1, 250, "--sources"); break;
                case "--key": key = Next(); break;
                case "--no-baseline": baseline = false; break;
                case "--load-processes": loadProcesses = Bounded(Next(), 1, 32, "--load-processes"); break;
                // Next has already moved the index, so args[i] here is the NAME=VALUE text itself,
                // which is kept whole.
                case "--server-env": serverEnv.Add(Next().Contains('=') ? args[i] : throw new ArgumentException("--server-env takes NAME=VALUE.")); break;
                case "--load-env": loadEnv.Add(Next().Contains('=') ? args[i] : throw new ArgumentException("--load-env takes NAME=VALUE.")); break;
                case "--mode": mode = Next() is "players" or "ledger" ? args[i] : throw new ArgumentException("--mode is players or ledger."); break;
                case "--tables": stormTables = Bounded(Next(), 1, 20_000, "--tables"); break;
                case "--storm-seconds": stormSeconds = Bounded(Next(), 1, MaxSeconds, "--storm-seconds"); break;
                // The text 0,100,1000 gives three values in that order; an empty piece, as in
                // 0,,100, is not a number and is refused.
                case "--commit-delays": commitDelays = [.. Next().Split(',').Select(d => Bounded(d, 0, 100_000, "--commit-delays"))]; break;
                case "--load-cpus": loadCpus = CpuList(Next(), "--load-cpus"); break;
                case "--server-cpus": serverCpus = CpuList(Next(), "--server-cpus"); break;
                case "--load-nice": loadNice = Bounded(Next(), -20, 19, "--load-nice"); break;
                case "--pool": stormPool = Bounded(Next(), 1, 1000, "--pool"); break;
                case "--fsync-seconds": fsyncSeconds = Bounded(Next(), 1, 60, "--fsync-seconds"); break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        // Checked after the loop because options may come in any order. Zero seated passes;
        // --players 10000 alone fails, since the default of 20000 seated would exceed it.
        if (seated % 4 != 0 || seated > players)
        {
            throw new ArgumentException("--seated must be a multiple of 4 and at most --players.");
        }
        // The defaults give each process 100000 / 5 = 20000 players; --processes 3 would leave one
        // player over and is refused.
        if (players % processes != 0)
        {
            throw new ArgumentException("--players must divide evenly over --processes, so the one-process run beside it has the same players per process.");
        }
        // With the other defaults, --processes 16 passes the check above at 6250 players each but
        // fails here, because 5000 tables leave 8 over.
        if (seated / 4 % processes != 0)
        {
            throw new ArgumentException("--seated / 4 (the tables) must divide evenly over --processes, for the same reason.");
        }
        // The arguments are positional and many neighbours are plain ints, so a swapped pair would
        // still compile. Keep this order equal to the record's.
        return new ClusterOptions(mode, players, seated, processes, seconds, warmup, pingPeriod, betPeriod, timeout, parallel, sources, key, baseline,
            betting, stormTables, stormSeconds, fsyncSeconds, [.. serverEnv], [.. loadEnv], loadProcesses, commitDelays, stormPool, loadNice, loadCpus, serverCpus);
    }

    /// <summary>
    /// Only the characters are checked, so spaces and letters are refused; whether the list is well
    /// formed and its cores exist is left to taskset.
    /// </summary>
    private static string CpuList(string text, string name) =>
        text.Length > 0 && text.All(c => char.IsAsciiDigit(c) || c is ',' or '-') ? text : throw new ArgumentException($"{name} takes a core list such as 0-5 or 0,2,4.");

    /// <summary>
    /// Both ends of the range are allowed. Text that is not a number, or is too large for an int,
    /// fails the parse and gets the same message as a value out of range.
    /// </summary>
    private static int Bounded(string text, int min, int max, string name)
    {
        if (!int.TryParse(text, out var value) || value < min || value > max)
        {
            throw new ArgumentException($"{name} must be a whole number from {min} to {max}.");
        }
        return value;
    }
}
