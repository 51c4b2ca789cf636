/*
 * Turns the command line into one immutable record that the rest of the program reads. Parse walks
 * the arguments once, checks each number against its range as it is read, and checks the
 * combination and existence of paths after the walk, so the order of options does not matter. Bad
 * input of these kinds ends in an ArgumentException whose message names the problem. A URL is
 * accepted only when its host is this machine.
 */
using System.Net;

namespace Roulette.Bench.Load;

/// <summary>Command-line settings of the load run; every value is bounded so a run cannot grow without limit.</summary>
internal sealed record LoadOptions(
    int Clients,
    int Seconds,
    Uri? Url,
    string? ServerDll,
    int? ServerPid,
    string Key,
    int Parallel,
    int EchoRoundTrips,
    int? Sources,
    int Flood = 0,
    string Mode = "ping",
    bool Heap = false,
    string? EchoDll = null,
    int PingTimeoutMs = 5000,
    bool ThroughMatch = false,
    bool InProcess = false,
    string[]? ServerArgs = null,
    string[]? ServerEnv = null,
    bool IdleCpu = true,
    int IdleAfterSeconds = 85)
{
    /// <summary>The clients asked for; <see cref="Clients"/> may be fewer when the open-file limit holds no more.</summary>
    public int RequestedClients { get; init; } = Clients;

    /// <summary>
    /// Upper bound that Parse enforces for the client count. The usage text repeats the number, so
    /// both have to change together.
    /// </summary>
    public const int MaxClients = 100_000;
    /// <summary>
    /// Upper bound in seconds for the ping phase, also repeated in the usage text.
    /// </summary>
    public const int MaxSeconds = 600;

    public static string Usage => """
        Roulette.Bench.Load [options]
          --clients N        clients that sign in by device and hold a socket (default 20000, at most 100000)
          --seconds S        how long every client pings once a second (default 30, at most 600)
          --url URL          use a running server at this loopback URL instead of starting one
          --server-pid PID   with --url: the server's process id, to read its memory
          --server-dll PATH  start this Roulette.Server.dll as a separate process on a free port (fair memory figure)
          --key KEY          server key (default quxmoravin)
          --parallel P       sign-ins and connects in flight at once (default 200)
          --echo N           round trips of the raw loopback TCP baseline (default 20000)
          --sources N        loopback source addresses 127.0.0.1 to 127.0.0.N (default: as many as the port range needs)
          --mode memory      instead: memory per connected idle player from fresh processes, beside a plain
                             WebSocket echo (starts both itself; --server-dll and --echo-dll default to the Release builds)
          --heap             with --mode memory: the server's live managed heap per player, by type (dotnet-gcdump)
          --no-idle-cpu      with --mode memory: memory only, without the idle CPU readings and their warm-up (some 4 minutes less)
          --idle-after S     with --mode memory: read idle CPU this long after start (default 85, at most 900); the runtime
                             tiers up the code of the silo's periodic work for minutes, so a steady figure needs 400 or more
          --echo-dll PATH    the Roulette.Bench.Echo.dll of the comparison server
          --ping-timeout MS  a ping unanswered this long counts as a miss, at this latency (default 5000)
          --through-match    every client joins a match and its ping is a match message that the match grain answers
          --flood N          instead: one socket sends N pings without reading; prints how many the server took and its memory
          --server-arg ARG   one more command-line argument for a server this program starts (repeatable)
          --server-env K=V   an environment variable for a server this program starts (repeatable; e.g. DOTNET_gcServer=0)
          --in-process       run the server inside this process (its memory then cannot be told from the clients')
        Without --url, --server-dll or --in-process the Release build of Roulette.Server runs as a separate process.
        """;

    /// <summary>
    /// Starts from the defaults and lets each option overwrite its local, so the last one wins when
    /// an option is repeated. The exceptions are --server-arg and --server-env, which add to a
    /// list.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        // Every local is passed to the constructor at the end, so these defaults decide for a
        // parsed command line and not those in the record's parameter list. A changed default has
        // to be carried to both places and to the usage text.
        int clients = 20_000, seconds = 30, parallel = 200, echo = 20_000;
        Uri? url = null;
        string? dll = null;
        int? pid = null;
        // Null means the user gave no number, which leaves the choice of how many addresses to use
        // to LoopbackSources.
        int? sources = null;
        var flood = 0;
        var key = "quxmoravin";
        var mode = "ping";
        var heap = false;
        string? echoDll = null;
        var pingTimeout = 5000;
        var throughMatch = false;
        var inProcess = false;
        var serverArgs = new List<string>();
        var serverEnv = new List<string>();
        var idleCpu = true;
        var idleAfter = 85;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop does not read that value as
            // an option afterwards. When the value is missing the index has not moved, and the
            // message still names the option. An argument that looks like an option is taken as
            // the value all the same.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--clients": clients = Bounded(Next(), 1, MaxClients, "--clients"); break;
                case "--seconds": seconds = Bounded(Next(), 1, MaxSeconds, "--seconds"); break;
                case "--parallel": parallel = Bounded(Next(), 1, 2000, "--parallel"); break;
                case "--echo": echo = Bounded(Next(), 100, 1_000_000, "--echo"); break;
                case "--url": url = LoopbackUrl(Next()); break;
                case "--server-pid": pid = Bounded(Next(), 1, int.MaxValue, "--server-pid"); break;
                case "--server-dll": dll = Path.GetFullPath(Next()); break;
                case "--key": key = Next(); break;
                // The number becomes the last part of 127.0.0.N, so the bound keeps it within one
                // octet.
                case "--sources": sources = Bounded(Next(), 1, 250, "--sources"); break;
                case "--flood": flood = Bounded(Next(), 1, 10_000_000, "--flood"); break;
                // Next has already advanced the index when the right side runs, so args[i] is the
                // value here and no longer "--mode".
                case "--mode": mode = Next() is "memory" or "ping" ? args[i] : throw new ArgumentException("--mode is ping or memory."); break;
                case "--heap": heap = true; break;
                case "--no-idle-cpu": idleCpu = false; break;
                // Zero is allowed here, unlike for most of the other numbers.
                case "--idle-after": idleAfter = Bounded(Next(), 0, 900, "--idle-after"); break;
                case "--echo-dll": echoDll = Path.GetFullPath(Next()); break;
                case "--ping-timeout": pingTimeout = Bounded(Next(), 10, 60_000, "--ping-timeout"); break;
                case "--through-match": throughMatch = true; break;
                case "--in-process": inProcess = true; break;
                case "--server-arg": serverArgs.Add(Next()); break;
                // As with --mode, args[i] is the value after Next. Only the presence of an equals
                // sign is checked; the text is kept whole, for example "DOTNET_gcServer=0".
                case "--server-env": serverEnv.Add(Next().Contains('=') ? args[i] : throw new ArgumentException("--server-env takes NAME=VALUE.")); break;
                default: throw new ArgumentException($"Unknown option {args[i]}.");
            }
        }
        // Both options name the server to test, one running and one to be started, so only one of
        // them can hold.
        if (url is not null && dll is not null)
        {
            throw new ArgumentException("Give --url or --server-dll, not both.");
        }
        // Checked here so that a wrong path fails with a clear message before any process is
        // started. The path was made absolute against the current directory when it was read.
        if (dll is not null && !File.Exists(dll))
        {
            throw new ArgumentException($"No server assembly at {dll}.");
        }
        if (echoDll is not null && !File.Exists(echoDll))
        {
            throw new ArgumentException($"No echo server assembly at {echoDll}.");
        }
        // The arguments are positional and several neighbours are integers, so a swapped pair
        // would compile and silently mix up settings. RequestedClients takes its value from
        // Clients here; a later copy made with a smaller Clients keeps the requested number, which
        // is how LoadRun can tell that the count was cut.
        return new LoadOptions(clients, seconds, url, dll, pid, key, parallel, echo, sources, flood, mode, heap, echoDll, pingTimeout, throughMatch, inProcess, [.. serverArgs], [.. serverEnv], idleCpu, idleAfter);
    }

    /// <summary>
    /// Parses a whole number and accepts both ends of the range. Text that is no number, is empty
    /// or overflows an int is refused with the same message as a value out of range: "--clients 0"
    /// yields "--clients must be a whole number from 1 to 100000."
    /// </summary>
    private static int Bounded(string text, int min, int max, string name)
    {
        if (!int.TryParse(text, out var value) || value < min || value > max)
        {
            throw new ArgumentException($"{name} must be a whole number from {min} to {max}.");
        }
        return value;
    }

    // Load goes to this machine only.
    private static Uri LoopbackUrl(string text)
    {
        // A relative address or another scheme, such as ws, is refused here, before the host is
        // looked at.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            throw new ArgumentException($"--url must be an http URL, not \"{text}\".");
        }
        var loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
        if (!loopback)
        {
            throw new ArgumentException("--url must point at a loopback address (127.0.0.x, ::1 or localhost).");
        }
        return uri;
    }
}
