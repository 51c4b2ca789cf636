namespace Roulette.Server.Common;

/// <summary>
/// Every setting of one server. Program.cs fills it from appsettings.json, the environment (ROULETTE_…) and the
/// command line; tests and the desktop's embedded server build it directly.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>Address Kestrel binds to.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>HTTP port; 0 picks a free one.</summary>
    public int Port { get; set; } = 7350;

    /// <summary>Where the database file and the token signing key live; null means the user's data directory.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The key that authentication calls carry (HTTP Basic user name).</summary>
    public string ServerKey { get; set; } = "quxmoravin";

    /// <summary>A SQLite file path, or a PostgreSQL connection string ("Host=…"); null means roulette.db in the data directory.</summary>
    public string? Database { get; set; }

    public int TokenLifetimeSeconds { get; set; } = 86400;

    /// <summary>The text "getAppVersion" answers (as a JSON string).</summary>
    public string AppVersion { get; set; } = "1.0.0";

    public long StartingCoins { get; set; } = 5000;

    public long FreeChipsAmount { get; set; } = 500;

    public int FreeChipsIntervalSeconds { get; set; } = 14400;

    /// <summary>The only amounts "watchads" may credit.</summary>
    public IList<long> AdRewards { get; set; } = [200];

    /// <summary>How many advert rewards one user may collect within any hour.</summary>
    public int AdRewardsPerHour { get; set; } = 12;

    /// <summary>Match ticks per second.</summary>
    public int TickRate { get; set; } = 10;

    /// <summary>Orleans silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; set; }

    /// <summary>
    /// Orleans port that outside cluster clients connect to; 0 opens none. A gateway lets its clients call any
    /// grain in any player's name, so it opens only behind the silo certificates (mutual TLS).
    /// </summary>
    public int GatewayPort { get; set; }

    /// <summary>"localhost" (the processes of one address), or "redis://HOST:PORT": the membership table is kept in that Redis.</summary>
    public string Clustering { get; set; } = "localhost";

    /// <summary>"localhost" clustering only: the silo port of the first server on this address, which the others join; null makes this server the first.</summary>
    public int? PrimarySiloPort { get; set; }

    public string ClusterId { get; set; } = "roulette";

    /// <summary>The address the silo binds to and tells the other silos of the cluster.</summary>
    public string SiloAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// This silo's certificate with its private key (a PKCS#12 file, or a PEM file holding both). When set,
    /// silo traffic is mutual TLS: each side shows its certificate and accepts only one signed by
    /// <see cref="SiloCertificateAuthority"/>. A cluster of several processes needs it.
    /// </summary>
    public string? SiloCertificate { get; set; }

    /// <summary>Password of a PKCS#12 <see cref="SiloCertificate"/>.</summary>
    public string? SiloCertificatePassword { get; set; }

    /// <summary>PEM file of the authority that signs every silo certificate of the cluster.</summary>
    public string? SiloCertificateAuthority { get; set; }

    /// <summary>Largest realtime message accepted; a bigger one closes the socket.</summary>
    public int MaxRealtimeMessageBytes { get; set; } = 16 * 1024;

    /// <summary>
    /// Most bytes waiting to be sent on one socket. A socket that reads too slowly to stay under it is closed
    /// (1008); its own requests are read only while there is room for their answers.
    /// </summary>
    public int MaxOutboxBytes { get; set; } = 256 * 1024;

    /// <summary>Most client connections held at once; null derives it from the open-file limit, less a reserve.</summary>
    public int? MaxConnections { get; set; }

    /// <summary>Most connections one client address holds at once; 0 for no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>New accounts one client address may create per minute (bursts up to this, then one every few seconds); 0 for no limit.</summary>
    public int SignUpsPerMinute { get; set; } = 20;

    /// <summary>E-mail sign-ins one client address may try per minute; 0 for no limit.</summary>
    public int EmailSignInsPerMinute { get; set; } = 60;

    /// <summary>Seconds between the server's WebSocket keep-alive pings.</summary>
    public int KeepAliveSeconds { get; set; } = 30;

    /// <summary>PBKDF2-SHA256 rounds for new e-mail passwords (at least 100 000).</summary>
    public int PasswordIterations { get; set; } = 210_000;

    /// <summary>Lowest level written to the console log.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>When set, the server logs through this provider instead of the console (a host with a log of its own, such as the game).</summary>
    public ILoggerProvider? LogProvider { get; set; }

    /// <summary>Further settings read by the game's own parts (for example "betting-seconds"), as configuration keys.</summary>
    public IDictionary<string, string?> Extra { get; set; } = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);

    /// <summary>The clock of tokens, free chips, adverts and matches; tests step a fake one.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Extra service registrations (for instance a test's own match kind), applied last.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>The user's data directory for this server, e.g. ~/.local/share/roulette-server.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "roulette-server");
}
