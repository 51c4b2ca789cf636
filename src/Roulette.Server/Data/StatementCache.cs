using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Roulette.Server.Data;

/// <summary>
/// The prepared commands of the SQLite writer's connection, by their SQL text. The writer is the one lane every
/// buy-in and settlement queues on, and it repeats the same few statements hundreds of times a second;
/// preparing each again (parsing and planning it) was a large part of the lane's time. A cached command keeps
/// its prepared statement; its transaction and parameters change between runs. Only the statements run on
/// this connection inside the transaction it <see cref="Serve"/>s use it.
/// </summary>
internal sealed class StatementCache : IAsyncDisposable
{
    private static readonly ConditionalWeakTable<DbConnection, StatementCache> _byConnection = [];

    private readonly DbConnection _connection;
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);
    private DbTransaction? _transaction;

    public StatementCache(DbConnection connection)
    {
        _connection = connection;
        _byConnection.AddOrUpdate(connection, this);
    }

    /// <summary>The cache of <paramref name="connection"/> while it serves <paramref name="transaction"/>.</summary>
    public static StatementCache? For(DbConnection connection, DbTransaction? transaction) =>
        transaction is not null && _byConnection.TryGetValue(connection, out var cache) && ReferenceEquals(cache._transaction, transaction) ? cache : null;

    /// <summary>Statements in <paramref name="transaction"/> use the cache until the answer is disposed.</summary>
    public Serving Serve(DbTransaction transaction)
    {
        _transaction = transaction;
        return new Serving(this);
    }

    /// <summary>The command for <paramref name="sql"/> with these parameters in place of the last run's.</summary>
    public DbCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            _commands.Add(sql, command);
        }
        command.Transaction = _transaction;
        Database.Bind(command, parameters);
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        _byConnection.Remove(_connection);
        foreach (var command in _commands.Values)
            await command.DisposeAsync();
        _commands.Clear();
    }

    /// <summary>Ends the cache's service of one transaction.</summary>
    public readonly struct Serving(StatementCache cache) : IDisposable
    {
        public void Dispose() => cache._transaction = null;
    }
}
