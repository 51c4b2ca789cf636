using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Roulette.Server.Common;

namespace Roulette.Server.Data;

/// <summary>
/// The database under every store: SQLite or PostgreSQL, one set of parameterised statements with the
/// differences kept in <see cref="SqlDialect"/>. Each call opens a pooled connection; writes run in one
/// transaction. Also the few row operations several stores share: the wallet and its ledger rows, users and
/// storage objects.
/// </summary>
public sealed class Database
{
    /// <summary>The ledger's table id of a wallet movement: empty, for the wallet sits at no table.</summary>
    public const string WalletTableId = "";

    // SQLite lets one writer in at a time, and its driver waits for a held lock by sleeping the calling
    // thread. Writers of this process queue here without holding a thread instead; PostgreSQL locks rows
    // and takes concurrent writers, so it needs no gate.
    private readonly SemaphoreSlim? _writeGate;

    // SQLite: transactions go out in groups, one commit (one sync) each. PostgreSQL: each transaction on its own
    // pooled connection, side by side; the server flushes the commits that meet in its WAL together by itself,
    // and a group in this process would line every write's round trips up behind one connection (measured:
    // 166 settlements a second in the storm against 704 side by side).
    private readonly GroupCommit? _groups;
    private long _commits;

    public Database(SqlDialect dialect, ServerClock clock)
    {
        Dialect = dialect;
        Clock = clock;
        _writeGate = dialect is SqliteDialect ? new SemaphoreSlim(1, 1) : null;
        _groups = dialect is SqliteDialect ? new GroupCommit(this) : null;
    }

    public SqlDialect Dialect { get; }

    public ServerClock Clock { get; }

    /// <summary>Grouped transactions committed so far (each one commit, however many writes it carried).</summary>
    internal long Commits => _groups?.Commits ?? Interlocked.Read(ref _commits);

    public async Task InitializeAsync(CancellationToken ct)
    {
        Dialect.PrepareStorage();
        await using var c = await OpenAsync();
        await Dialect.InitializeDatabaseAsync(c);
        await using var tx = await BeginAsync(c);
        foreach (var statement in Schema.Statements(Dialect))
        {
            await ExecAsync(c, tx, statement);
        }
        var version = await ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version");
        if (version is null or DBNull)
        {
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", Schema.Version));
        }
        else if (Convert.ToInt32(version) > Schema.Version)
        {
            throw new InvalidOperationException($"The database was written by a newer server (schema {version}, this server knows {Schema.Version}).");
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Changes the wallet by <paramref name="delta"/> and writes the ledger row; null when it would go below zero.</summary>
    internal async Task<long?> MoveWalletAsync(DbConnection c, DbTransaction tx, string userId, long delta, string reason)
    {
        var after = await ScalarAsync(c, tx,
            "UPDATE users SET coins = coins + @d WHERE id = @u AND coins + @d >= 0 RETURNING coins", ("d", delta), ("u", userId));
        if (after is null or DBNull)
        {
            return null;
        }
        var balance = Convert.ToInt64(after);
        await InsertLedgerAsync(c, tx, userId, WalletTableId, delta, balance, reason);
        return balance;
    }

    internal Task InsertLedgerAsync(DbConnection c, DbTransaction tx, string userId, string tableId, long delta, long balance, string reason) =>
        ExecAsync(c, tx,
            "INSERT INTO ledger (user_id, table_id, delta, balance_after, reason, at) VALUES (@u, @t, @d, @b, @r, @at)",
            ("u", userId), ("t", tableId), ("d", delta), ("b", balance), ("r", reason), ("at", Clock.UnixSeconds));

    internal async Task<UserRecord?> ReadUserAsync(DbConnection c, DbTransaction? tx, string userId, bool lockRow)
    {
        await using var command = Command(c, tx,
            "SELECT id, username, display_name, metadata, coins FROM users WHERE id = @u" + (lockRow ? Dialect.LockRow : ""), ("u", userId));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        return new UserRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4));
    }

    internal async Task<StorageRecord?> ReadStorageRowAsync(DbConnection c, DbTransaction? tx, string userId, string collection, string key)
    {
        await using var command = Command(c, tx,
            "SELECT value, version FROM storage_objects WHERE user_id = @u AND collection = @c AND key = @k",
            ("u", userId), ("c", collection), ("k", key));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        return new StorageRecord(collection, key, userId, reader.GetString(0), reader.GetInt64(1));
    }

    internal Task WriteStorageAsync(DbConnection c, DbTransaction tx, string userId, string collection, string key, string value) =>
        ExecAsync(c, tx,
            "INSERT INTO storage_objects (user_id, collection, key, value, version, updated_at) VALUES (@u, @c, @k, @v, 1, @t) " +
            "ON CONFLICT (user_id, collection, key) DO UPDATE SET value = excluded.value, version = storage_objects.version + 1, updated_at = excluded.updated_at",
            ("u", userId), ("c", collection), ("k", key), ("v", value), ("t", Clock.UnixSeconds));

    internal static JsonObject ParseObject(string json)
    {
        try
        {
            return JsonNode.Parse(json) as JsonObject ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction: on SQLite one shared with the writes that wait beside it
    /// (see <see cref="GroupCommit"/>), whose changes commit with theirs or are rolled back alone when it
    /// throws. The task ends once the commit is durable. The work must not start another transaction.
    /// </summary>
    internal Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) =>
        _groups is not null ? _groups.RunAsync(work) : AloneAsync(work);

    private async Task<T> AloneAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        await using var c = await OpenAsync();
        await using var tx = await BeginAsync(c);
        var result = await work(c, tx);
        await tx.CommitAsync();
        Interlocked.Increment(ref _commits);
        return result;
    }

    internal async Task<T> WritingAsync<T>(Func<Task<T>> write)
    {
        if (_writeGate is null)
        {
            return await write();
        }
        await _writeGate.WaitAsync();
        try
        {
            return await write();
        }
        finally
        {
            _writeGate.Release();
        }
    }

    internal static async Task<DbTransaction> BeginAsync(DbConnection c) =>
        // SQLite: BEGIN IMMEDIATE takes the write lock up front, so two read-then-write transactions queue
        // instead of failing on upgrade.
        c is SqliteConnection sqlite ? sqlite.BeginTransaction(deferred: false) : await c.BeginTransactionAsync();

    internal async Task<DbConnection> OpenAsync()
    {
        var c = Dialect.CreateConnection();
        try
        {
            await c.OpenAsync();
            await Dialect.PrepareAsync(c);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    internal static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        Bind(command, parameters);
        return command;
    }

    /// <summary>Replaces the command's parameters with these (named without the "@").</summary>
    internal static void Bind(DbCommand command, (string Name, object? Value)[] parameters)
    {
        command.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
    }

    internal static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        if (StatementCache.For(c, tx) is { } cache)
        {
            return await cache.Command(sql, parameters).ExecuteNonQueryAsync();
        }
        await using var command = Command(c, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Runs the statements in order in one round trip where the driver can batch (PostgreSQL), one by one
    /// otherwise (SQLite, in process), and answers each one's count of rows changed.
    /// </summary>
    internal static async Task<int[]> ExecBatchAsync(DbConnection c, DbTransaction tx, IReadOnlyList<Statement> statements)
    {
        var changed = new int[statements.Count];
        if (!c.CanCreateBatch)
        {
            for (var i = 0; i < statements.Count; i++)
            {
                changed[i] = await ExecAsync(c, tx, statements[i].Sql, statements[i].Parameters);
            }
            return changed;
        }
        await using var batch = c.CreateBatch();
        batch.Transaction = tx;
        foreach (var statement in statements)
        {
            var command = batch.CreateBatchCommand();
            command.CommandText = statement.Sql;
            foreach (var (name, value) in statement.Parameters)
            {
                var p = command.CreateParameter();
                p.ParameterName = "@" + name;
                p.Value = value ?? DBNull.Value;
                command.Parameters.Add(p);
            }
            batch.BatchCommands.Add(command);
        }
        await batch.ExecuteNonQueryAsync();
        for (var i = 0; i < statements.Count; i++)
        {
            changed[i] = batch.BatchCommands[i].RecordsAffected;
        }
        return changed;
    }

    internal static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        if (StatementCache.For(c, tx) is { } cache)
        {
            return await cache.Command(sql, parameters).ExecuteScalarAsync();
        }
        await using var command = Command(c, tx, sql, parameters);
        return await command.ExecuteScalarAsync();
    }

}
