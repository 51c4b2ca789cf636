
/*
 * Reads one user's coin movements, of the wallet and of table stacks alike, oldest first; nothing
 * is written here, and a user without rows gets an empty list.
 */
namespace Roulette.Server.Data;

/// <summary>The ledger in the database (rows are written by the movements themselves, in their transactions).</summary>
internal sealed class LedgerStore(Database db) : ILedger
{
    public async Task<IReadOnlyList<LedgerRow>> LedgerAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        // Ordering by the generated id rather than by at keeps a fixed order among movements
        // recorded in the same second.
        await using var command = Database.Command(c, null,
            "SELECT user_id, table_id, delta, balance_after, reason, at FROM ledger WHERE user_id = @u ORDER BY id", ("u", userId));
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<LedgerRow>();
        while (await reader.ReadAsync())
        {
            rows.Add(new LedgerRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4), reader.GetInt64(5)));
        }
        return rows;
    }
}
