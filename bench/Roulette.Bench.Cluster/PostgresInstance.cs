using System.Diagnostics;

namespace Roulette.Bench.Cluster;

/// <summary>
/// A throw-away PostgreSQL server for one run: a new cluster in a temporary directory on a free loopback port,
/// with fsync on (the benchmark measures real commits) and the project's group-commit settings
/// (tools/postgres-commit.conf), stopped and deleted on dispose. Needs Debian's
/// postgresql package (tools/install-deps.sh installs it); as root the server runs as the "postgres" user.
/// </summary>
internal sealed class PostgresInstance : IAsyncDisposable
{
    private readonly string _directory;
    // Set once the server runs, so a failed start only deletes the directory.
    private string? _binaries;
    private IDisposable? _leftover;

    private PostgresInstance(string directory, int port)
    {
        _directory = directory;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The cluster's data directory, on the disk whose fsync rate the ledger run compares with.</summary>
    public string DataDirectory => Path.Combine(_directory, "data");

    /// <summary>Creates an empty database and returns its connection string.</summary>
    public async Task<string> NewDatabaseAsync(string name, int pool = 100)
    {
        await SqlAsync($"CREATE DATABASE {name}");
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name};Pooling=true;Maximum Pool Size={pool}";
    }

    /// <summary>Changes one server setting for every connection, open ones included (those that need no restart).</summary>
    public async Task SetAsync(string setting, string value)
    {
        await SqlAsync($"ALTER SYSTEM SET {setting} = '{value}'");
        await SqlAsync("SELECT pg_reload_conf()");
    }

    /// <summary>A setting as the server now runs with it.</summary>
    public async Task<string> ShowAsync(string setting) => (await SqlAsync($"SHOW {setting}", tuplesOnly: true)).Trim();

    private Task<string> SqlAsync(string sql, bool tuplesOnly = false) =>
        RunToolAsync(_binaries!, "psql", ["-h", "127.0.0.1", "-p", Port.ToString(), "-U", "postgres", "-q", .. tuplesOnly ? new[] { "-A", "-t" } : [], "-c", sql]);

    /// <summary>The server binaries' directory, or null (with the reason) when they are missing.</summary>
    public static string? FindBinaries(out string reason)
    {
        var found = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin"))
                .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")))
            : null;
        reason = found is null ? "PostgreSQL's server binaries are not installed (apt-get install postgresql, or tools/install-deps.sh)" : "";
        return found;
    }

    /// <summary>Starts a server with room for <paramref name="connections"/> client connections.</summary>
    public static async Task<PostgresInstance> StartAsync(string binaries, int connections)
    {
        var directory = Directory.CreateTempSubdirectory("roulette-bench-pg-").FullName;
        var instance = new PostgresInstance(directory, LowPort.Pick());
        try
        {
            if (AsRoot)
            {
                await RunAsync("chown", "postgres", directory);
            }
            await RunToolAsync(binaries, "initdb", "-D", instance.DataDirectory, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
            await File.AppendAllTextAsync(Path.Combine(instance.DataDirectory, "postgresql.conf"),
                await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "postgres-commit.conf")));
            await RunToolAsync(binaries, "pg_ctl", "-D", instance.DataDirectory, "-w", "-t", "60", "-l", Path.Combine(directory, "log"),
                "-o", $"-p {instance.Port} -k {directory} -c listen_addresses=127.0.0.1 -c max_connections={connections} -c shared_buffers=256MB", "start");
            instance._binaries = binaries;
            instance._leftover = Leftovers.Track(() =>
            {
                try
                {
                    RunToolAsync(binaries, "pg_ctl", "-D", instance.DataDirectory, "-m", "immediate", "-w", "stop").GetAwaiter().GetResult();
                }
                finally
                {
                    // Also when the run's own disposal stopped the server first and pg_ctl finds no cluster left.
                    Leftovers.DeleteDirectory(directory);
                }
            });
        }
        catch
        {
            await instance.DisposeAsync();
            throw;
        }
        return instance;
    }

    public async ValueTask DisposeAsync()
    {
        _leftover?.Dispose();
        try
        {
            if (_binaries is not null)
            {
                await RunToolAsync(_binaries, "pg_ctl", "-D", DataDirectory, "-m", "immediate", "-w", "stop");
            }
        }
        finally
        {
            Leftovers.DeleteDirectory(_directory);
        }
    }

    private static bool AsRoot => Environment.UserName == "root";

    private static Task<string> RunToolAsync(string binaries, string tool, params string[] arguments) =>
        AsRoot
            ? RunAsync("runuser", ["-u", "postgres", "--", Path.Combine(binaries, tool), .. arguments])
            : RunAsync(Path.Combine(binaries, tool), arguments);

    internal static async Task<string> RunAsync(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {file}.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed ({process.ExitCode}): {await output}{await error}");
        }
        return await output;
    }
}
