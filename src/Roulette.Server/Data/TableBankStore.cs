/*
 * Moves coins between wallets (users.coins) and the stacks players hold at tables (table_stacks),
 * with a ledger row for each stack move. Buy-in and cash-out pair a wallet move with the opposite
 * stack move in one transaction, while settling a round changes stacks only and marks the round so
 * that a repeat does nothing. Stack changes are built by StackMove, and RequireMoved then checks
 * the row count of the move. The loss limits hear of a round's results only after its transaction
 * has succeeded.
 */
using System.Data.Common;
using Roulette.Server.Bank;

namespace Roulette.Server.Data;

/// <summary>
/// The coins at tables in the database: every movement is one grouped write (see <see cref="GroupCommit"/>) with
/// its ledger rows. A settled round's results are handed to the loss limits' running figures once committed.
/// </summary>
internal sealed class TableBankStore(Database db, LossLimitStore? limits = null) : ITableBank
{
    public async Task<long> GetWalletAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        var coins = await Database.ScalarAsync(c, null, "SELECT coins FROM users WHERE id = @u", ("u", userId));
        // An unknown user reads as 0, the same as an empty wallet.
        return coins is null or DBNull ? 0 : Convert.ToInt64(coins);
    }

    public Task<BankBalance?> BuyInAsync(string userId, string tableId, long amount)
    {
        // The amount is negated for the wallet and added to the stack, so a negative one would run
        // the buy-in backwards. The method is not async, so these checks throw at the call itself
        // and not through the task.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        RequireTable(tableId);
        return db.InTransactionAsync<BankBalance?>(async (c, tx) =>
        {
            var wallet = await db.MoveWalletAsync(c, tx, userId, -amount, "buy-in " + tableId);
            // Leaves before the stack is touched, so a wallet move that was refused never creates
            // coins at the table.
            if (wallet is null)
            {
                return null;
            }
            var stack = await MoveStackAsync(c, tx, tableId, userId, amount, "buy-in");
            return new BankBalance(wallet.Value, stack);
        });
    }

    public async Task<bool> SettleRoundAsync(string tableId, string roundId, IReadOnlyList<StackChange> changes, RoundRecord? record = null)
    {
        RequireTable(tableId);
        ArgumentException.ThrowIfNullOrEmpty(roundId);
        // One time for the whole round, so the running figures count it in the same day as its ledger rows.
        var at = db.Clock.UnixSeconds;
        // Taken before the transaction starts and handed to Settled afterwards with the same
        // changes and time.
        var marks = limits?.BeforeSettling(changes);
        // Everything after the round's mark goes in one batch (one round trip on PostgreSQL): the round's record,
        // then each stack move and its ledger row. Built before the transaction, so the one SQLite writer only
        // runs them.
        var statements = new List<Statement>();
        if (record is not null)
        {
            statements.AddRange(RoundHistoryStore.Inserts(tableId, roundId, at, record));
        }
        var moves = new List<(int Index, StackChange Change)>();
        // A zero change is dropped because StackMove would treat it as a loss: for a player
        // without a stack row its UPDATE matches nothing, and RequireMoved would fail the whole
        // round.
        foreach (var change in changes.Where(c => c.Delta != 0))
        {
            // Remembers where each move lands in the batch, as its row count is checked by that
            // index. StackMove adds two statements, so if the record took 2, the first move is at
            // 2 with its ledger row at 3, and the second move is at 4.
            moves.Add((statements.Count, change));
            statements.AddRange(StackMove(tableId, change.UserId, change.Delta, "round " + roundId, at));
        }
        var settled = await db.InTransactionAsync(async (c, tx) =>
        {
            // The mark goes in first: a round already settled at this table conflicts, inserts 0
            // rows, and the method answers false before any stack moves.
            var inserted = await Database.ExecAsync(c, tx,
                "INSERT INTO settled_rounds (table_id, round_id, settled_at) VALUES (@t, @r, @at) ON CONFLICT (table_id, round_id) DO NOTHING",
                ("t", tableId), ("r", roundId), ("at", at));
            if (inserted == 0)
            {
                return false;
            }
            var changed = await Database.ExecBatchAsync(c, tx, statements);
            foreach (var (index, change) in moves)
            {
                // The batch has already run here, ledger rows included, so one uncovered loss has
                // to throw inside the transaction to undo the other players' moves as well.
                RequireMoved(changed[index], tableId, change.UserId, change.Delta);
            }
            if (limits is not null)
            {
                await limits.AnnounceSettlingAsync(c, tx, changes);
            }
            return true;
        });
        // A repeated round is false here, so its results are not counted a second time in the
        // running figures.
        if (settled)
        {
            limits?.Settled(changes, marks!, at);
        }
        return settled;
    }

    public Task<BankBalance> CashOutAsync(string userId, string tableId)
    {
        RequireTable(tableId);
        return db.InTransactionAsync(async (c, tx) =>
        {
            // On PostgreSQL this read locks the stack row until the transaction ends, so the
            // amount moved below is still the whole stack.
            var stack = await StackAsync(c, tx, tableId, userId);
            long wallet;
            if (stack > 0)
            {
                // With a stack of 300 and a wallet of 700, the stack goes to 0 with a ledger row
                // of -300, and the wallet to 1000.
                await MoveStackAsync(c, tx, tableId, userId, -stack, "cash-out");
                wallet = await db.MoveWalletAsync(c, tx, userId, stack, "cash-out " + tableId) ?? 0;
            }
            else
            {
                // Without coins at the table the wallet is only read, so cashing out twice returns
                // the current balance and moves nothing.
                wallet = Convert.ToInt64(await Database.ScalarAsync(c, tx, "SELECT coins FROM users WHERE id = @u", ("u", userId)) ?? 0L);
            }
            // Must follow the move, since the ledger row takes its balance from this stack row.
            await Database.ExecAsync(c, tx, "DELETE FROM table_stacks WHERE table_id = @t AND user_id = @u", ("t", tableId), ("u", userId));
            return new BankBalance(wallet, 0);
        });
    }

    public async Task<IReadOnlyList<TableStack>> StacksAsync(string? tableId = null)
    {
        await using var c = await db.OpenAsync();
        await using var command = tableId is null
            ? Database.Command(c, null, "SELECT table_id, user_id, amount FROM table_stacks WHERE amount > 0 ORDER BY table_id, user_id")
            : Database.Command(c, null, "SELECT table_id, user_id, amount FROM table_stacks WHERE amount > 0 AND table_id = @t ORDER BY user_id", ("t", tableId));
        await using var reader = await command.ExecuteReaderAsync();
        var stacks = new List<TableStack>();
        while (await reader.ReadAsync())
        {
            stacks.Add(new TableStack(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }
        return stacks;
    }

    public async Task<int> ReturnAllStacksAsync()
    {
        var returned = 0;
        // Each stack goes home in its own transaction. If one throws, those before it stay
        // returned, and another run lists only the stacks still above zero.
        foreach (var stack in await StacksAsync())
        {
            await CashOutAsync(stack.UserId, stack.TableId);
            returned++;
        }
        // Stacks played down to zero keep their row and are not listed by StacksAsync, so they are
        // cleared here.
        await db.WritingAsync(async () =>
        {
            await using var c = await db.OpenAsync();
            return await Database.ExecAsync(c, null, "DELETE FROM table_stacks WHERE amount = 0");
        });
        return returned;
    }

    private async Task<long> MoveStackAsync(DbConnection c, DbTransaction tx, string tableId, string userId, long delta, string reason)
    {
        var changed = await Database.ExecBatchAsync(c, tx, StackMove(tableId, userId, delta, reason, db.Clock.UnixSeconds));
        // Index 0 is the move itself; index 1 is its ledger row.
        RequireMoved(changed[0], tableId, userId, delta);
        return await StackAsync(c, tx, tableId, userId);
    }

    /// <summary>
    /// A stack move and its ledger row, which reads the balance the move left. A gain creates the row; a loss
    /// changes nothing (no row changed) when it would leave the stack below zero.
    /// </summary>
    private static Statement[] StackMove(string tableId, string userId, long delta, string reason, long at) =>
    [
        delta > 0
            ? new Statement(
                "INSERT INTO table_stacks (table_id, user_id, amount) VALUES (@t, @u, @d) " +
                "ON CONFLICT (table_id, user_id) DO UPDATE SET amount = table_stacks.amount + excluded.amount",
                ("t", tableId), ("u", userId), ("d", delta))
            : new Statement(
                "UPDATE table_stacks SET amount = amount + @d WHERE table_id = @t AND user_id = @u AND amount + @d >= 0",
                ("t", tableId), ("u", userId), ("d", delta)),
        new Statement(
            "INSERT INTO ledger (user_id, table_id, delta, balance_after, reason, at) " +
            "SELECT @u, @t, @d, amount, @r, @at FROM table_stacks WHERE table_id = @t AND user_id = @u",
            ("u", userId), ("t", tableId), ("d", delta), ("r", reason), ("at", at)),
    ];

    private static void RequireMoved(int changed, string tableId, string userId, long delta)
    {
        if (changed == 0)
        {
            throw new InvalidOperationException($"A change of {delta} would leave the stack of {userId} at {tableId} below zero.");
        }
    }

    private async Task<long> StackAsync(DbConnection c, DbTransaction tx, string tableId, string userId) =>
        await StackRowAsync(c, tx, tableId, userId) ?? 0;

    private async Task<long?> StackRowAsync(DbConnection c, DbTransaction tx, string tableId, string userId)
    {
        // Null means no row, which StackAsync turns into 0. The dialect's suffix is " FOR UPDATE"
        // on PostgreSQL and empty on SQLite.
        var value = await Database.ScalarAsync(c, tx, "SELECT amount FROM table_stacks WHERE table_id = @t AND user_id = @u" + db.Dialect.LockRow, ("t", tableId), ("u", userId));
        return value is null or DBNull ? null : Convert.ToInt64(value);
    }

    private static void RequireTable(string tableId)
    {
        ArgumentException.ThrowIfNullOrEmpty(tableId);
    }
}
