using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Roulette.Server.Data;

/// <summary>
/// The prepared commands of one open connection, by their SQL text, kept while a group of writes runs on it.
/// The SQLite writer is the one lane every buy-in and settlement queues on; a group repeats the same few
/// statements hundreds of times, and preparing each again (parsing and planning it) was a large part of the
/// lane's time. A cached command keeps its prepared statement; only its parameters change between runs.
/// </summary>
internal sealed class StatementCache : IAsyncDisposable
{
    private static readonly ConditionalWeakTable<DbConnection, StatementCache> _byConnection = [];

    private readonly DbConnection _connection;
    private readonly DbTransaction _transaction;
    private readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    private StatementCache(DbConnection connection, DbTransaction transaction)
    {
        _connection = connection;
        _transaction = transaction;
    }

    /// <summary>Starts keeping the commands run on <paramref name="connection"/> in <paramref name="transaction"/> until disposed.</summary>
    public static StatementCache Attach(DbConnection connection, DbTransaction transaction)
    {
        var cache = new StatementCache(connection, transaction);
        _byConnection.AddOrUpdate(connection, cache);
        return cache;
    }

    /// <summary>The cache of <paramref name="connection"/> when <paramref name="transaction"/> is the one it serves.</summary>
    public static StatementCache? For(DbConnection connection, DbTransaction? transaction) =>
        _byConnection.TryGetValue(connection, out var cache) && ReferenceEquals(cache._transaction, transaction) ? cache : null;

    /// <summary>The command for <paramref name="sql"/> with these parameters in place of the last run's.</summary>
    public DbCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        if (!_commands.TryGetValue(sql, out var command))
        {
            command = _connection.CreateCommand();
            command.CommandText = sql;
            command.Transaction = _transaction;
            _commands.Add(sql, command);
        }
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
}
