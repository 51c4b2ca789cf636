using System.Collections.Concurrent;
using System.Data.Common;

namespace Roulette.Server.Data;

/// <summary>Loss limits in the database; the day's results come from the ledger rows of settled rounds.</summary>
internal sealed class LossLimitStore(Database db) : ILossLimitStore
{
    // A table reads its bettor's limit before every bet. A SQLite file belongs to one server, whose limits change
    // only through this store, so each row read is kept and replaced when it changes; a shared database is read each time.
    private readonly ConcurrentDictionary<string, StoredLossLimit>? _known = db.Dialect is SqliteDialect ? new(StringComparer.Ordinal) : null;

    public async Task<StoredLossLimit> ReadAsync(string userId)
    {
        if (_known is not null && _known.TryGetValue(userId, out var known))
        {
            return known;
        }
        await using var c = await db.OpenAsync();
        var stored = await ReadAsync(c, null, userId);
        // A change committed meanwhile has already put its row here, and stands.
        return _known is null ? stored : _known.GetOrAdd(userId, stored);
    }

    public async Task<StoredLossLimit> ChangeAsync(string userId, Func<StoredLossLimit, StoredLossLimit> change)
    {
        var next = await ChangeStoredAsync(userId, change);
        if (_known is not null)
        {
            _known[userId] = next;
        }
        return next;
    }

    private Task<StoredLossLimit> ChangeStoredAsync(string userId, Func<StoredLossLimit, StoredLossLimit> change) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            var next = change(await ReadAsync(c, tx, userId));
            await Database.ExecAsync(c, tx,
                """
                INSERT INTO loss_limits (user_id, daily_limit, pending_limit, pending_day) VALUES (@u, @l, @p, @d)
                ON CONFLICT (user_id) DO UPDATE SET daily_limit = @l, pending_limit = @p, pending_day = @d
                """,
                ("u", userId), ("l", next.Limit), ("p", next.PendingLimit), ("d", next.PendingDay));
            return next;
        });

    public async Task<long> RoundResultsAsync(string userId, long fromUnixSeconds, long toUnixSeconds)
    {
        await using var c = await db.OpenAsync();
        // Settlements are the ledger rows whose reason starts with "round ": buy-ins and cash-outs are no result.
        var sum = await Database.ScalarAsync(c, null,
            "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE user_id = @u AND reason LIKE 'round %' AND at >= @f AND at < @t",
            ("u", userId), ("f", fromUnixSeconds), ("t", toUnixSeconds));
        return sum is null or DBNull ? 0 : Convert.ToInt64(sum);
    }

    private async Task<StoredLossLimit> ReadAsync(DbConnection c, DbTransaction? tx, string userId)
    {
        await using var command = Database.Command(c, tx,
            "SELECT daily_limit, pending_limit, pending_day FROM loss_limits WHERE user_id = @u" + (tx is null ? "" : db.Dialect.LockRow), ("u", userId));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return StoredLossLimit.None;
        }
        long? Column(int i) => reader.IsDBNull(i) ? null : reader.GetInt64(i);
        return new StoredLossLimit(Column(0), Column(1), Column(2));
    }
}
