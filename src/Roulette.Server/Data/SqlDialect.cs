using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Roulette.Server.Data;

/// <summary>What differs between the two databases; every query text is shared.</summary>
public abstract class SqlDialect : IAsyncDisposable
{
    public abstract string Name { get; }

    /// <summary>Appended to a SELECT that reads a row the transaction will change.</summary>
    public abstract string LockRow { get; }

    /// <summary>The type of an auto-numbered 64-bit key column.</summary>
    public abstract string AutoKey { get; }

    public abstract string Blob { get; }

    public abstract DbConnection CreateConnection();

    /// <summary>Run once after opening each connection.</summary>
    public virtual Task PrepareAsync(DbConnection connection) => Task.CompletedTask;

    /// <summary>Run once before the schema is created.</summary>
    /// <summary>Readies what the database keeps on this machine before the first connection (the SQLite files).</summary>
    public virtual void PrepareStorage()
    {
    }

    public virtual Task InitializeDatabaseAsync(DbConnection connection) => Task.CompletedTask;

    public abstract bool IsUniqueViolation(DbException e);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>Picks the dialect from the setting: a PostgreSQL connection string or a SQLite file path.</summary>
    public static SqlDialect From(string database)
    {
        var looksLikePostgres = database.Contains("Host=", StringComparison.OrdinalIgnoreCase)
            || database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
            || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);
        return looksLikePostgres ? new PostgresDialect(database) : new SqliteDialect(database);
    }
}

public sealed class SqliteDialect : SqlDialect
{
    private readonly string _connectionString;

    public SqliteDialect(string path)
    {
        FilePath = Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            // Also how long a statement waits for a lock held by another connection.
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }

    public override string Name => "SQLite";
    public override string LockRow => "";
    public override string AutoKey => "INTEGER PRIMARY KEY AUTOINCREMENT";
    public override string Blob => "BLOB";

    public override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    /// <summary>
    /// The database file and its WAL and shared-memory files are the owner's alone (0600), whatever the
    /// directory's mode or the umask: they hold password hashes. SQLite gives the WAL and shared-memory files
    /// the mode of the database file, so creating that one first is enough; existing files are tightened too.
    /// </summary>
    public override void PrepareStorage()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(FilePath))
        {
            using (new FileStream(FilePath, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly }))
            {
            }
        }
        foreach (var file in new[] { FilePath, FilePath + "-wal", FilePath + "-shm" })
        {
            if (File.Exists(file))
            {
                File.SetUnixFileMode(file, ownerOnly);
            }
        }
    }

    public override async Task InitializeDatabaseAsync(DbConnection connection)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        await command.ExecuteNonQueryAsync();
    }

    // SQLITE_CONSTRAINT (19): unique and primary-key violations.
    public override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: 19 };
}

public sealed class PostgresDialect(string connectionString) : SqlDialect
{
    private readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(
        connectionString.StartsWith("postgres", StringComparison.OrdinalIgnoreCase) && connectionString.Contains("://")
            ? FromUrl(connectionString)
            : connectionString);

    public override string Name => "PostgreSQL";
    public override string LockRow => " FOR UPDATE";
    public override string AutoKey => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";
    public override string Blob => "BYTEA";

    public override DbConnection CreateConnection() => _source.CreateConnection();

    public override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override ValueTask DisposeAsync() => _source.DisposeAsync();

    private static string FromUrl(string url)
    {
        var uri = new Uri(url);
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port <= 0 ? 5432 : uri.Port,
            Database = uri.AbsolutePath.Trim('/'),
        };
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            var parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1)
            {
                builder.Password = Uri.UnescapeDataString(parts[1]);
            }
        }
        return builder.ToString();
    }
}
