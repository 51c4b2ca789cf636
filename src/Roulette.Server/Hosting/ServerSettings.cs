/*
 * Turns layered configuration into a ServerOptions, and prints the help text, both from one table
 * of settings. Configuration merges the sources; FromConfiguration then walks the table, looks
 * each name up through Find and lets the entry's Apply parse and store the text. The small
 * converters at the end check ranges and throw an ArgumentException naming the setting, so a bad
 * value stops the read at the first failure. Afterwards the raw keys are copied to Extra, which
 * ServerApp loads as the configuration of the server it builds.
 */
using System.Globalization;
using System.Text;
using Roulette.Server.Common;

namespace Roulette.Server.Hosting;

/// <summary>
/// Reads <see cref="ServerOptions"/> from configuration: appsettings.json, environment variables with the
/// prefix ROULETTE_ and the command line (--port 7350). A key may be written "server-key", "server_key"
/// or "ServerKey". Every key also reaches the game's own parts through <see cref="ServerOptions.Extra"/>.
/// </summary>
public static class ServerSettings
{
    /// <summary>
    /// One row of the table. Name is the dashed spelling, from which Find derives the others; Apply
    /// parses the text and writes it to the options, or throws; Show renders the value held by the
    /// options it is given, which HelpText uses to print defaults.
    /// </summary>
    private sealed record Setting(string Name, string Help, Action<ServerOptions, string> Apply, Func<ServerOptions, string> Show);

    /// <summary>
    /// Row order is both the order of the help text and the order in which values are checked. A
    /// name passed to Int, Long or Bad only feeds the error message, so it has to be kept equal to
    /// the row's own name by hand. Rows without a converter store the text as it comes. The advert
    /// list drops blank items, so "100, ,250" gives 100 and 250. The certificate password is shown
    /// only as "none" or "set", which keeps its text out of the output.
    /// </summary>
    private static readonly Setting[] _all =
    [
        new("host", "address to listen on", (o, v) => o.Host = v, o => o.Host),
        new("port", "HTTP port (0 picks a free one)", (o, v) => o.Port = Int(v, "port", 0, 65535), o => Text(o.Port)),
        new("data-dir", "data directory (database, signing key)", (o, v) => o.DataDirectory = v, o => o.DataDirectory ?? ServerOptions.DefaultDataDirectory()),
        new("server-key", "key that sign-in calls carry", (o, v) => o.ServerKey = v, o => o.ServerKey),
        new("database", "SQLite file path or PostgreSQL connection string", (o, v) => o.Database = v, o => o.Database ?? "roulette.db in the data directory"),
        new("token-lifetime", "session token lifetime, seconds", (o, v) => o.TokenLifetimeSeconds = Int(v, "token-lifetime", 1, int.MaxValue), o => Text(o.TokenLifetimeSeconds)),
        new("app-version", "version text that \"getAppVersion\" answers", (o, v) => o.AppVersion = v, o => o.AppVersion),
        new("starting-coins", "coins of a new account", (o, v) => o.StartingCoins = Long(v, "starting-coins"), o => Text(o.StartingCoins)),
        new("free-chips", "coins of one free-chips collection", (o, v) => o.FreeChipsAmount = Long(v, "free-chips"), o => Text(o.FreeChipsAmount)),
        new("free-chips-interval", "seconds between free-chips collections", (o, v) => o.FreeChipsIntervalSeconds = Int(v, "free-chips-interval", 1, int.MaxValue), o => Text(o.FreeChipsIntervalSeconds)),
        new("ad-rewards", "advert reward amounts, comma-separated", (o, v) => o.AdRewards = v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(a => Long(a, "ad-rewards")).ToList(), o => string.Join(",", o.AdRewards)),
        new("ad-rewards-per-hour", "advert rewards one user may collect per hour", (o, v) => o.AdRewardsPerHour = Int(v, "ad-rewards-per-hour", 0, 100_000), o => Text(o.AdRewardsPerHour)),
        new("tick-rate", "match ticks per second", (o, v) => o.TickRate = Int(v, "tick-rate", 1, 100), o => Text(o.TickRate)),
        new("silo-port", "Orleans silo port (0 picks a free one)", (o, v) => o.SiloPort = Int(v, "silo-port", 0, 65535), o => Text(o.SiloPort)),
        new("gateway-port", "Orleans gateway port for outside cluster clients (0: none; needs --silo-certificate)", (o, v) => o.GatewayPort = Int(v, "gateway-port", 0, 65535), o => Text(o.GatewayPort)),
        new("clustering", "\"localhost\" (processes of this address) or \"redis://HOST:PORT\" (membership in Redis)", (o, v) => o.Clustering = Clustering(v), o => o.Clustering),
        new("primary-silo-port", "with \"localhost\": silo port of the first server on --silo-address, which this one joins", (o, v) => o.PrimarySiloPort = Int(v, "primary-silo-port", 1, 65535), o => o.PrimarySiloPort is { } p ? Text(p) : "none (this server is the first)"),
        new("cluster-id", "cluster id shared by the servers of one cluster", (o, v) => o.ClusterId = v, o => o.ClusterId),
        new("silo-address", "address the Orleans silo binds to and announces", (o, v) => o.SiloAddress = v, o => o.SiloAddress),
        new("silo-certificate", "this silo's certificate with its key (PKCS#12 or PEM); turns on mutual TLS between silos", (o, v) => o.SiloCertificate = v, o => o.SiloCertificate ?? "none"),
        new("silo-certificate-password", "password of a PKCS#12 silo certificate", (o, v) => o.SiloCertificatePassword = v, o => o.SiloCertificatePassword is null ? "none" : "set"),
        new("silo-certificate-authority", "PEM file of the authority that signs every silo certificate", (o, v) => o.SiloCertificateAuthority = v, o => o.SiloCertificateAuthority ?? "none"),
        new("max-message-bytes", "largest realtime message", (o, v) => o.MaxRealtimeMessageBytes = Int(v, "max-message-bytes", 256, 1 << 24), o => Text(o.MaxRealtimeMessageBytes)),
        new("max-outbox-bytes", "most bytes queued for one socket before it is closed as too slow", (o, v) => o.MaxOutboxBytes = Int(v, "max-outbox-bytes", 16 * 1024, int.MaxValue), o => Text(o.MaxOutboxBytes)),
        new("max-connections", "most client connections at once (auto: the open-file limit less a reserve)", (o, v) => o.MaxConnections = Int(v, "max-connections", 1, int.MaxValue), o => o.MaxConnections is { } m ? Text(m) : "auto"),
        new("max-connections-per-address", "most connections one client address holds (0: no limit)", (o, v) => o.MaxConnectionsPerAddress = Int(v, "max-connections-per-address", 0, int.MaxValue), o => Text(o.MaxConnectionsPerAddress)),
        new("sign-ups-per-minute", "new accounts per client address per minute (0: no limit)", (o, v) => o.SignUpsPerMinute = Int(v, "sign-ups-per-minute", 0, int.MaxValue), o => Text(o.SignUpsPerMinute)),
        new("email-sign-ins-per-minute", "e-mail sign-ins per client address per minute (0: no limit)", (o, v) => o.EmailSignInsPerMinute = Int(v, "email-sign-ins-per-minute", 0, int.MaxValue), o => Text(o.EmailSignInsPerMinute)),
        new("keep-alive", "seconds between WebSocket keep-alive pings", (o, v) => o.KeepAliveSeconds = Int(v, "keep-alive", 1, 3600), o => Text(o.KeepAliveSeconds)),
        new("password-iterations", "PBKDF2-SHA256 rounds for new passwords (>= 100000)", (o, v) => o.PasswordIterations = Int(v, "password-iterations", 100_000, int.MaxValue), o => Text(o.PasswordIterations)),
        new("log-level", "console log level (Trace … Critical, None)", (o, v) => o.LogLevel = Enum.TryParse<LogLevel>(v, true, out var l) ? l : throw Bad("log-level", v), o => o.LogLevel.ToString()),
    ];

    /// <summary>True when the command line asks for the help text.</summary>
    public static bool WantsHelp(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h" or "-?" or "/?");

    /// <summary>
    /// For the same key a later source wins: command line over environment over JSON file. The
    /// prefix is stripped, so ROULETTE_PORT arrives as PORT, and keys compare without regard to
    /// case. The JSON file is looked for beside the program rather than in the working directory,
    /// and may be absent.
    /// </summary>
    public static IConfiguration Configuration(string[] args) =>
        new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true)
            .AddEnvironmentVariables("ROULETTE_")
            .AddCommandLine(args)
            .Build();

    /// <summary>Builds the options; a bad value stops with a message that names the setting.</summary>
    public static ServerOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ServerOptions();
        foreach (var setting in _all)
        {
            // A missing key leaves the default that ServerOptions set. An empty value is not
            // missing: it reaches Apply, where a numeric setting rejects it.
            if (Find(configuration, setting.Name) is { } value)
            {
                setting.Apply(options, value);
            }
        }
        // Copies all keys, known or not, because the table does not check for unknown names;
        // settings such as betting-seconds have no row above and travel only this way. Nested keys
        // keep their full colon-separated path.
        foreach (var (key, value) in configuration.AsEnumerable())
        {
            // Enumeration also yields section nodes, which have children but no value of their
            // own.
            if (value is not null)
            {
                options.Extra[key] = value;
            }
        }
        return options;
    }

    public static string HelpText()
    {
        // Fresh options, so the text shows built-in defaults and not the values configured for
        // this run.
        var defaults = new ServerOptions();
        var text = new StringBuilder();
        text.AppendLine("Roulette game server");
        text.AppendLine();
        text.AppendLine("Usage: Roulette.Server [--setting value]...");
        text.AppendLine("Settings also come from appsettings.json and from environment variables ROULETTE_<NAME> (dashes as underscores).");
        text.AppendLine();
        foreach (var setting in _all)
        {
            // Names are padded to 24 characters to line up the help column; a longer one, such as
            // max-connections-per-address, is not cut but pushes its text to the right.
            text.AppendLine(CultureInfo.InvariantCulture, $"  --{setting.Name,-24} {setting.Help} (default: {setting.Show(defaults)})");
        }
        text.AppendLine("  --help                     this text");
        text.AppendLine();
        text.AppendLine("Roulette tables:");
        var table = new Tables.RouletteOptions();
        // These rows only describe the table settings; nothing here parses them, so a new one has
        // to be added to this list to appear in the help. The values share one double column, to
        // which whole numbers convert implicitly.
        foreach (var (name, help, value) in new (string, string, double)[]
        {
            ("betting-seconds", "how long betting stays open", table.BettingSeconds),
            ("restart-timeout-seconds", "the longest the results last before the next round", table.RestartTimeoutSeconds),
            ("grace-seconds", "how long a dropped player keeps the seat", table.GraceSeconds),
            ("max-tables", "the most tables at once", table.MaxTables),
            ("min-buy-in", "the least buy-in, and the wallet needed to join", table.MinBuyIn),
        })
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"  --{name,-24} {help} (default: {value})");
        }
        return text.ToString();
    }

    private static string? Find(IConfiguration configuration, string name)
    {
        // For "server-key" this tries "server-key", "server_key" and "serverkey". Lookup ignores
        // case, so ROULETTE_SERVER_KEY matches the second and "ServerKey" the third. The first
        // spelling present is taken.
        foreach (var key in new[] { name, name.Replace('-', '_'), name.Replace("-", "") })
        {
            if (configuration[key] is { } value)
            {
                return value;
            }
        }
        return null;
    }

    private static string Clustering(string value)
    {
        // The result is dropped: the call is there so that text RedisEndpoint throws on fails
        // while settings are read. ServerApp parses the stored text again when it starts.
        ClusteringSetting.RedisEndpoint(value);
        return value;
    }

    /// <summary>
    /// Both bounds are inclusive. Text that is not a number, overflows int or falls outside the
    /// range gets the same message: port 70000 parses but exceeds 65535, while 3000000000 already
    /// fails to parse. Invariant culture keeps the machine's locale from changing what is accepted.
    /// </summary>
    private static int Int(string value, string name, int min, int max) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw Bad(name, value, $"a whole number from {min} to {max}");

    /// <summary>
    /// Used for coin amounts: zero is allowed, negative numbers and anything beyond the range of
    /// long are refused.
    /// </summary>
    private static long Long(string value, string name) =>
        long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : throw Bad(name, value, "a whole number of at least 0");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside a
    /// conditional expression. The rejected text is quoted in the message.
    /// </summary>
    private static ArgumentException Bad(string name, string value, string expected = "a known value") =>
        new($"Setting --{name}: \"{value}\" is not {expected}.");

    /// <summary>
    /// Takes long so that int settings widen into it and one helper serves both.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
