using System.Data.Common;

namespace Roulette.Server.Data;

/// <summary>Loss limits in the database; the day's results come from the ledger rows of settled rounds.</summary>
internal sealed class LossLimitStore(Database db) : ILossLimitStore
{
    public async Task<StoredLossLimit> ReadAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        return await ReadAsync(c, null, userId);
    }

    public Task<StoredLossLimit> ChangeAsync(string userId, Func<StoredLossLimit, StoredLossLimit> change) =>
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
