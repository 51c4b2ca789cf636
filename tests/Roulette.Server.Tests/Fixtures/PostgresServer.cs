/*
 * Runs a private PostgreSQL cluster for tests with initdb and pg_ctl, then stops it and deletes
 * its directory. The binaries are looked up when BinDirectory is initialised; a null there makes
 * InitializeAsync and DisposeAsync return at once and PostgresFactAttribute skip its test. The
 * test framework calls InitializeAsync before the tests that use the fixture, and NewDatabaseAsync
 * depends on the port chosen there. Tests can share the server, because a new database is created
 * per call.
 */
using System.Diagnostics;
using Npgsql;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>
/// A throw-away PostgreSQL cluster in a temporary directory on a free port, when the machine has the
/// server binaries (Debian's postgresql package). As root the cluster runs as the "postgres" user.
/// </summary>
public sealed class PostgresServer : IAsyncLifetime
{
    private string _directory = "";
    /// <summary>
    /// Stays zero until initdb has succeeded and a port is picked, which DisposeAsync reads as
    /// there being no server to stop.
    /// </summary>
    private int _port;

    public static string? BinDirectory { get; } = FindBinaries();

    public async Task InitializeAsync()
    {
        if (BinDirectory is null)
        {
            return;
        }
        _directory = Path.Combine(Path.GetTempPath(), "roulette-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        var data = Path.Combine(_directory, "data");
        if (AsRoot)
        {
            // Root has just created the directory, so postgres must own it before initdb, running
            // as that user, can create the data directory inside.
            await RunAsync("chown", "postgres", _directory);
        }
        await RunPostgresToolAsync("initdb", "-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        // The group-commit settings of every throw-away server the project starts (tools/postgres-commit.conf).
        await File.AppendAllTextAsync(Path.Combine(data, "postgresql.conf"),
            await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "postgres-commit.conf")));
        _port = global::Roulette.Server.Hosting.FreePort.Pick();
        // With -w the call returns once the server accepts connections, or fails after 30 seconds.
        // The socket goes to the temporary directory through -k, as the default location may not
        // be writable for this user. Losing data in a crash does not matter here, hence fsync=off.
        await RunPostgresToolAsync("pg_ctl", "-D", data, "-w", "-t", "30", "-l", Path.Combine(_directory, "log"),
            "-o", $"-p {_port} -k {_directory} -c listen_addresses=127.0.0.1 -c fsync=off", "start");
    }

    public async Task DisposeAsync()
    {
        if (BinDirectory is null || _port == 0)
        {
            return;
        }
        try
        {
            // Immediate mode skips the shutdown checkpoint, which would be wasted work on data
            // that is deleted next.
            await RunPostgresToolAsync("pg_ctl", "-D", Path.Combine(_directory, "data"), "-m", "immediate", "-w", "stop");
        }
        finally
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    /// <summary>A new empty database and its connection string.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        // The leading letter keeps the name a valid unquoted identifier even when the GUID starts
        // with a digit, and its 33 characters fit PostgreSQL's limit of 63.
        var name = "t" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return ConnectionString(name);
    }

    private string ConnectionString(string database) => $"Host=127.0.0.1;Port={_port};Username=postgres;Database={database};Pooling=true";

    private static bool AsRoot => !OperatingSystem.IsWindows() && Environment.UserName == "root";

    /// <summary>
    /// The server refuses to run as root, so under root the tool is started through runuser; "--"
    /// keeps runuser from taking the tool's own options as its own.
    /// </summary>
    private static Task RunPostgresToolAsync(string tool, params string[] arguments) =>
        AsRoot
            ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(BinDirectory!, tool), .. arguments])
            : RunAsync(Path.Combine(BinDirectory!, tool), arguments);

    private static async Task RunAsync(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs, since a child that fills an unread pipe
        // would block and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await output}{await error}");
        }
    }

    private static string? FindBinaries()
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        var candidates = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin"))
            : [];
        // Candidates come in descending string order, so "16" is tried before "15", and the first
        // directory holding both tools wins.
        var found = candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
        if (found is null)
        {
            return null;
        }
        // As root the cluster must run as "postgres"; without that user it cannot start.
        var canRunAsPostgres = File.ReadAllLines("/etc/passwd").Any(l => l.StartsWith("postgres:", StringComparison.Ordinal))
            && new[] { "/usr/sbin/runuser", "/sbin/runuser", "/usr/bin/runuser", "/bin/runuser" }.Any(File.Exists);
        return AsRoot && !canRunAsPostgres ? null : found;
    }
}

/// <summary>A test that needs PostgreSQL; skipped where the server binaries are not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.BinDirectory is null)
        {
            Skip = "PostgreSQL server binaries are not installed";
        }
    }
}
