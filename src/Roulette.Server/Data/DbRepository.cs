/*
 * Keeps accounts, sign-in lookups, revoked sessions, storage objects, unlocks, wallets, table
 * stacks and the ledger in one SQL database. InitializeAsync has to run first, since the other
 * methods rely on the schema it sets up. Reads open their own connection, while the later writes
 * pass through WritingAsync, which on SQLite admits one at a time; those made of several dependent
 * statements use InTransactionAsync on top of it. Coins move through MoveWalletAsync and
 * MoveStackAsync, which refuse to go below zero and write a ledger row in the same transaction.
 * The private helpers work on the caller's connection and transaction, so they can be combined
 * into one atomic change.
 */
using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Roulette.Server.Auth;
using Roulette.Server.Bank;
using Roulette.Server.Common;

namespace Roulette.Server.Data;

/// <summary>
/// The repository over SQLite or PostgreSQL: one set of parameterised statements, the differences kept in
/// <see cref="SqlDialect"/>. Each public method opens a pooled connection and runs in one transaction.
/// </summary>
public sealed class DbRepository(SqlDialect dialect, ServerClock clock) : IGameRepository, IRevokedSessions
{
    /// <summary>
    /// The table id that wallet movements carry in the ledger, where stack movements carry their
    /// table's id. CreditCappedAsync filters on it too, so rows already written depend on this
    /// value staying the same.
    /// </summary>
    private const string WalletTable = "";

    // SQLite lets one writer in at a time, and its driver waits for a held lock by sleeping the calling
    // thread. Writers of this process queue here without holding a thread instead; PostgreSQL locks rows
    // and takes concurrent writers, so it needs no gate.
    private readonly SemaphoreSlim? _writeGate = dialect is SqliteDialect ? new SemaphoreSlim(1, 1) : null;

    public SqlDialect Dialect { get; } = dialect;

    /// <summary>
    /// The order matters: storage is prepared before the first connection opens, and the
    /// database-wide setup runs before the transaction begins. The schema statements and the
    /// version check then commit together.
    /// </summary>
    public async Task InitializeAsync(CancellationToken ct)
    {
        Dialect.PrepareStorage();
        await using var c = await OpenAsync();
        await Dialect.InitializeDatabaseAsync(c);
        await using var tx = await BeginAsync(c);
        // These run at each start, so every statement must also succeed on a database that already
        // has the schema.
        foreach (var statement in Schema.Statements(Dialect))
        {
            await ExecAsync(c, tx, statement);
        }
        // MAX over an empty table still gives one row holding NULL, which arrives as DBNull rather
        // than null. That marks a new database, which is then stamped with the current version.
        var version = await ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version");
        if (version is null or DBNull)
        {
            await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", Schema.Version));
        }
        else if (Convert.ToInt32(version) > Schema.Version)
        {
            // Throwing before the commit also undoes the schema statements above, so a database
            // from a newer server is left without their changes.
            throw new InvalidOperationException($"The database was written by a newer server (schema {version}, this server knows {Schema.Version}).");
        }
        await tx.CommitAsync(ct);
    }

    public async Task<UserRecord?> GetUserAsync(string userId)
    {
        await using var c = await OpenAsync();
        return await ReadUserAsync(c, null, userId, lockRow: false);
    }

    /// <summary>
    /// Null when the device has no account yet; CreateDeviceAccountAsync also uses this to find the
    /// winner of a race.
    /// </summary>
    public async Task<UserRecord?> FindByDeviceAsync(string deviceId)
    {
        await using var c = await OpenAsync();
        var userId = await ScalarAsync(c, null, "SELECT user_id FROM devices WHERE device_id = @d", ("d", deviceId)) as string;
        return userId is null ? null : await ReadUserAsync(c, null, userId, lockRow: false);
    }

    /// <summary>
    /// Tries the insert first and looks for an existing account only on a unique violation. Two
    /// simultaneous first sign-ins of a device therefore end with one account: one call gets
    /// Created true, the other the same user with Created false.
    /// </summary>
    public async Task<(UserRecord User, bool Created)> CreateDeviceAccountAsync(string deviceId, NewAccount account)
    {
        try
        {
            var user = await InTransactionAsync(async (c, tx) =>
            {
                // The user goes in first because the device row needs its id. If the device insert
                // then fails, the rollback removes the user, its ledger row and its storage as
                // well.
                var created = await InsertAccountAsync(c, tx, account);
                await ExecAsync(c, tx, "INSERT INTO devices (device_id, user_id) VALUES (@d, @u)", ("d", deviceId), ("u", created.Id));
                return created;
            });
            return (user, true);
        }
        catch (DbException e) when (Dialect.IsUniqueViolation(e))
        {
            // Another sign-in of the same device won the race: that account is the device's.
            var existing = await FindByDeviceAsync(deviceId);
            // No account for this device means that something else collided, and the user name is
            // the next candidate.
            if (existing is null)
            {
                throw await UsernameTakenOrAsync(account, e);
            }
            return (existing, false);
        }
    }

    /// <summary>
    /// Matches the address exactly as given, so callers must use one spelling of it for both
    /// storing and looking up.
    /// </summary>
    public async Task<EmailCredential?> FindEmailAsync(string email)
    {
        await using var c = await OpenAsync();
        await using var command = Command(c, null, "SELECT email, user_id, hash, salt, iterations FROM emails WHERE email = @e", ("e", email));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        // Read by position in the order of the SELECT. Convert accepts the integer type that each
        // driver returns, where unboxing to the wrong type would throw.
        return new EmailCredential(reader.GetString(0), reader.GetString(1), (byte[])reader.GetValue(2), (byte[])reader.GetValue(3), Convert.ToInt32(reader.GetValue(4)));
    }

    /// <summary>
    /// Null means that the address already has an account, and nothing of the new one is kept. A
    /// lost race for the user name is thrown instead, so the caller can tell the two apart.
    /// </summary>
    public async Task<UserRecord?> CreateEmailAccountAsync(EmailCredential credential, NewAccount account)
    {
        try
        {
            return await InTransactionAsync(async (c, tx) =>
            {
                var created = await InsertAccountAsync(c, tx, account);
                await ExecAsync(c, tx, "INSERT INTO emails (email, user_id, hash, salt, iterations) VALUES (@e, @u, @h, @s, @i)",
                    ("e", credential.Email), ("u", created.Id), ("h", credential.Hash), ("s", credential.Salt), ("i", credential.Iterations));
                return created;
            });
        }
        catch (DbException e) when (Dialect.IsUniqueViolation(e))
        {
            // If the address is still free after the rollback, the violation came from another
            // constraint.
            if (await FindEmailAsync(credential.Email) is null)
            {
                throw await UsernameTakenOrAsync(account, e);
            }
            return null;
        }
    }

    /// <summary>Whether the name is in use in any mix of capitals (names differing only in case would pass for each other).</summary>
    public async Task<bool> UsernameTakenAsync(string username)
    {
        await using var c = await OpenAsync();
        // Both sides are lowered by the database, so "Anna" and "ANNA" match. A missing row gives
        // null, which means the name is free.
        return await ScalarAsync(c, null, "SELECT 1 FROM users WHERE lower(username) = lower(@n)", ("n", username)) is not null;
    }

    /// <summary>The refusal for an insert that lost a race for its user name, or the violation itself when it was something else.</summary>
    private async Task<Exception> UsernameTakenOrAsync(NewAccount account, DbException violation) =>
        await UsernameTakenAsync(account.Username) ? new UsernameTakenException(account.Username, violation) : violation;

    /// <summary>
    /// Clears out expired entries on each call, which keeps the table to sessions that could still
    /// be presented. Both statements run under one turn of the write gate but commit separately;
    /// either is valid without the other.
    /// </summary>
    public Task RevokeAsync(string sessionId, long expiresAt) =>
        WritingAsync(async () =>
        {
            await using var c = await OpenAsync();
            // Sessions past their expiry need no entry: their tokens are refused anyway.
            await ExecAsync(c, null, "DELETE FROM revoked_sessions WHERE expires_at <= @now", ("now", clock.UnixSeconds));
            // Revoking a session twice is harmless: the second insert does nothing and the first
            // expiry stays.
            await ExecAsync(c, null, "INSERT INTO revoked_sessions (session_id, expires_at) VALUES (@s, @e) ON CONFLICT (session_id) DO NOTHING", ("s", sessionId), ("e", expiresAt));
            // WritingAsync needs a result; the caller sees a plain Task.
            return true;
        });

    /// <summary>
    /// Looks only for the entry and does not compare its expiry, so an expired session counts as
    /// revoked until a later RevokeAsync clears it.
    /// </summary>
    public async Task<bool> IsRevokedAsync(string sessionId)
    {
        await using var c = await OpenAsync();
        return await ScalarAsync(c, null, "SELECT 1 FROM revoked_sessions WHERE session_id = @s", ("s", sessionId)) is not null;
    }

    /// <summary>
    /// False when no user has this id, as the update then changes no row.
    /// </summary>
    public Task<bool> UpdateDisplayNameAsync(string userId, string displayName) =>
        WritingAsync(async () =>
        {
            await using var c = await OpenAsync();
            return await ExecAsync(c, null, "UPDATE users SET display_name = @n WHERE id = @u", ("n", displayName), ("u", userId)) == 1;
        });

    /// <summary>
    /// Returns the records in the order asked for and skips those that do not exist, so the result
    /// can be shorter than ids and must be matched by collection and key, not by index.
    /// </summary>
    public async Task<IReadOnlyList<StorageRecord>> ReadStorageAsync(string userId, IReadOnlyList<(string Collection, string Key)> ids)
    {
        await using var c = await OpenAsync();
        var found = new List<StorageRecord>(ids.Count);
        foreach (var (collection, key) in ids)
        {
            var record = await ReadStorageAsync(c, null, userId, collection, key);
            if (record is not null)
            {
                found.Add(record);
            }
        }
        return found;
    }

    /// <summary>
    /// Pays a reward at most once per interval. The user row is locked before the due time is read,
    /// so two simultaneous requests cannot both find it due: the second waits, then reads the new
    /// due time and gets NotDue.
    /// </summary>
    public Task<CreditResult> CollectTimedRewardAsync(string userId, string dueField, long amount, long nowSeconds, long intervalSeconds, string reason) =>
        InTransactionAsync(async (c, tx) =>
        {
            var user = await ReadUserAsync(c, tx, userId, lockRow: true);
            if (user is null)
            {
                return new CreditResult(CreditOutcome.UnknownUser, 0);
            }
            var metadata = ParseObject(user.Metadata);
            // A field that is missing counts as 0, so the first collection is due at once.
            var due = ReadSeconds(metadata[dueField]);
            // The due second itself already pays: with due 1000, a call at 999 is refused and one
            // at 1000 is credited. The refusal carries the due time so the caller can report it.
            if (nowSeconds < due)
            {
                return new CreditResult(CreditOutcome.NotDue, user.Coins, due);
            }
            // The next interval starts at the collection, not at the old due time. With due 1000,
            // a call at 1500 and an interval of 3600, the next is 5100, so missed intervals do not
            // add up.
            var next = nowSeconds + intervalSeconds;
            metadata[dueField] = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ExecAsync(c, tx, "UPDATE users SET metadata = @m WHERE id = @u", ("m", metadata.ToJsonString()), ("u", userId));
            // The new due time is already written at this point; if the credit fails, the
            // exception rolls it back, so the player does not lose the turn without being paid.
            var coins = await MoveWalletAsync(c, tx, userId, amount, reason)
                ?? throw new InvalidOperationException("A credit cannot leave a wallet negative.");
            return new CreditResult(CreditOutcome.Credited, coins, next);
        });

    /// <summary>
    /// Limits credits by counting the ledger rows with the same reason, so each reason has its own
    /// allowance and its text must stay constant between calls. Locking the user row first makes
    /// simultaneous credits count one after the other.
    /// </summary>
    public Task<CreditResult> CreditCappedAsync(string userId, long amount, string reason, long nowSeconds, int perHour) =>
        InTransactionAsync(async (c, tx) =>
        {
            var user = await ReadUserAsync(c, tx, userId, lockRow: true);
            if (user is null)
            {
                return new CreditResult(CreditOutcome.UnknownUser, 0);
            }
            // A sliding window of 3600 seconds, open at its old end: at 10000 a row from 6400 no
            // longer counts, one from 6401 does. Ledger rows are stamped by the server clock, so
            // nowSeconds should come from the same one.
            var recent = Convert.ToInt64(await ScalarAsync(c, tx,
                "SELECT COUNT(*) FROM ledger WHERE user_id = @u AND reason = @r AND table_id = @w AND at > @since",
                ("u", userId), ("r", reason), ("w", WalletTable), ("since", nowSeconds - 3600)));
            // With perHour 3, the first three credits pass with counts 0, 1 and 2, and the fourth
            // is refused. A limit of 0 refuses each credit.
            if (recent >= perHour)
            {
                return new CreditResult(CreditOutcome.CapReached, user.Coins);
            }
            var coins = await MoveWalletAsync(c, tx, userId, amount, reason)
                ?? throw new InvalidOperationException("A credit cannot leave a wallet negative.");
            return new CreditResult(CreditOutcome.Credited, coins);
        });

    /// <summary>
    /// Lets the callback change metadata and several storage objects as one atomic step. Returns
    /// the coins on success, and null both for an unknown user and when the callback declines. The
    /// callback runs while the row lock and, on SQLite, the write gate are held, so it should be
    /// quick and must not call this repository's writing methods.
    /// </summary>
    public Task<long?> EditProfileAsync(string userId, IReadOnlyList<(string Collection, string Key)> objects, Func<JsonObject, IList<JsonNode?>, bool> edit) =>
        InTransactionAsync<long?>(async (c, tx) =>
        {
            var user = await ReadUserAsync(c, tx, userId, lockRow: true);
            if (user is null)
            {
                return null;
            }
            var metadata = ParseObject(user.Metadata);
            var values = new List<JsonNode?>(objects.Count);
            // One slot per requested object, in the same order, with null for an object that does
            // not exist. The storage rows are read without a lock of their own; the lock on the
            // user row keeps other profile edits of this user out.
            foreach (var (collection, key) in objects)
            {
                var record = await ReadStorageAsync(c, tx, userId, collection, key);
                values.Add(record is null ? null : JsonNode.Parse(record.Value));
            }
            // Declining writes nothing, even if the callback has already changed the nodes,
            // because they are only copies in memory.
            if (!edit(metadata, values))
            {
                return null;
            }
            await ExecAsync(c, tx, "UPDATE users SET metadata = @m WHERE id = @u", ("m", metadata.ToJsonString()), ("u", userId));
            for (var i = 0; i < objects.Count; i++)
            {
                // Slots are matched to objects by index, so the callback must replace entries in
                // place and keep the list's length. A null slot leaves the stored object as it is;
                // it does not delete it.
                if (values[i] is { } value)
                {
                    await WriteStorageAsync(c, tx, userId, objects[i].Collection, objects[i].Key, value.ToJsonString());
                }
            }
            // The balance read at the start still holds, since the row is locked and this method
            // moves no coins.
            return user.Coins;
        });

    /// <summary>
    /// Recording an unlock again changes nothing and keeps the time of the first one.
    /// </summary>
    public Task RecordUnlockAsync(string userId, string kind, string name, long nowSeconds) =>
        WritingAsync(async () =>
        {
            await using var c = await OpenAsync();
            return await ExecAsync(c, null,
                "INSERT INTO unlocks (user_id, kind, name, at) VALUES (@u, @k, @n, @t) ON CONFLICT (user_id, kind, name) DO NOTHING",
                ("u", userId), ("k", kind), ("n", name), ("t", nowSeconds));
        });

    /// <summary>
    /// Oldest unlock first; names recorded in the same second are sorted by name so that the order
    /// is stable.
    /// </summary>
    public async Task<IReadOnlyList<string>> UnlocksAsync(string userId, string kind)
    {
        await using var c = await OpenAsync();
        await using var command = Command(c, null, "SELECT name FROM unlocks WHERE user_id = @u AND kind = @k ORDER BY at, name", ("u", userId), ("k", kind));
        await using var reader = await command.ExecuteReaderAsync();
        var names = new List<string>();
        while (await reader.ReadAsync())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }

    /// <summary>
    /// Ordered by row id, not by time, because several movements can share one second and each
    /// balance_after follows from the row before it.
    /// </summary>
    public async Task<IReadOnlyList<LedgerRow>> LedgerAsync(string userId)
    {
        await using var c = await OpenAsync();
        await using var command = Command(c, null,
            "SELECT user_id, table_id, delta, balance_after, reason, at FROM ledger WHERE user_id = @u ORDER BY id", ("u", userId));
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<LedgerRow>();
        while (await reader.ReadAsync())
        {
            rows.Add(new LedgerRow(reader.GetString(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4), reader.GetInt64(5)));
        }
        return rows;
    }

    // ---- table bank ----

    public async Task<long> GetWalletAsync(string userId)
    {
        await using var c = await OpenAsync();
        var coins = await ScalarAsync(c, null, "SELECT coins FROM users WHERE id = @u", ("u", userId));
        // An unknown user reads as 0, the same as an empty wallet.
        return coins is null or DBNull ? 0 : Convert.ToInt64(coins);
    }

    /// <summary>
    /// Moves coins from the wallet to the stack at a table. Null means that the wallet could not
    /// cover the amount or the user does not exist, and nothing has changed. With 500 coins, a
    /// buy-in of 200 leaves 300 and writes two ledger rows, -200 for the wallet and +200 for the
    /// table.
    /// </summary>
    public Task<BankBalance?> BuyInAsync(string userId, string tableId, long amount)
    {
        // A negative amount would turn the movement round and take coins off the stack, so it is
        // refused before any database work.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        RequireTable(tableId);
        return InTransactionAsync<BankBalance?>(async (c, tx) =>
        {
            // The wallet goes first because it can refuse without throwing; the stack is touched
            // only once the coins are secured.
            var wallet = await MoveWalletAsync(c, tx, userId, -amount, "buy-in " + tableId);
            if (wallet is null)
            {
                return null;
            }
            var stack = await MoveStackAsync(c, tx, tableId, userId, amount, "buy-in");
            return new BankBalance(wallet.Value, stack);
        });
    }

    /// <summary>
    /// Applies a round's wins and losses exactly once. False means that this round of this table
    /// was settled before, which lets a caller repeat the call after an uncertain outcome without
    /// paying twice.
    /// </summary>
    public Task<bool> SettleRoundAsync(string tableId, string roundId, IReadOnlyList<StackChange> changes)
    {
        RequireTable(tableId);
        ArgumentException.ThrowIfNullOrEmpty(roundId);
        return InTransactionAsync(async (c, tx) =>
        {
            // The insert serves as the check: on conflict it changes 0 rows. It commits together
            // with the stack changes, so a round is never marked as settled without them, and a
            // failure leaves it open for another attempt.
            var inserted = await ExecAsync(c, tx,
                "INSERT INTO settled_rounds (table_id, round_id, settled_at) VALUES (@t, @r, @at) ON CONFLICT (table_id, round_id) DO NOTHING",
                ("t", tableId), ("r", roundId), ("at", clock.UnixSeconds));
            if (inserted == 0)
            {
                return false;
            }
            foreach (var change in changes)
            {
                // A player who broke even gets no ledger row. The changes are applied in list
                // order, and one that would take a stack below zero throws and undoes the whole
                // round.
                if (change.Delta != 0)
                {
                    await MoveStackAsync(c, tx, tableId, change.UserId, change.Delta, "round " + roundId);
                }
            }
            return true;
        });
    }

    /// <summary>
    /// Moves the whole stack back to the wallet and removes the stack row. Calling it again is
    /// harmless: with no stack left it moves nothing and returns the current wallet.
    /// </summary>
    public Task<BankBalance> CashOutAsync(string userId, string tableId)
    {
        RequireTable(tableId);
        return InTransactionAsync(async (c, tx) =>
        {
            // Read with the row lock, so a settlement cannot change the stack between this read
            // and the movement below.
            var stack = await StackAsync(c, tx, tableId, userId);
            long wallet;
            if (stack > 0)
            {
                // Taking off exactly the amount just read brings the stack to 0 and records the
                // movement in the ledger before the row is deleted.
                await MoveStackAsync(c, tx, tableId, userId, -stack, "cash-out");
                wallet = await MoveWalletAsync(c, tx, userId, stack, "cash-out " + tableId) ?? 0;
            }
            else
            {
                wallet = Convert.ToInt64(await ScalarAsync(c, tx, "SELECT coins FROM users WHERE id = @u", ("u", userId)) ?? 0L);
            }
            // Also runs when nothing was moved, to remove a row that a lost round left at 0.
            await ExecAsync(c, tx, "DELETE FROM table_stacks WHERE table_id = @t AND user_id = @u", ("t", tableId), ("u", userId));
            return new BankBalance(wallet, 0);
        });
    }

    /// <summary>
    /// Lists the stacks that still hold coins, at one table or, with null, at all of them. Rows at
    /// 0 are left out.
    /// </summary>
    public async Task<IReadOnlyList<TableStack>> StacksAsync(string? tableId = null)
    {
        await using var c = await OpenAsync();
        await using var command = tableId is null
            ? Command(c, null, "SELECT table_id, user_id, amount FROM table_stacks WHERE amount > 0 ORDER BY table_id, user_id")
            : Command(c, null, "SELECT table_id, user_id, amount FROM table_stacks WHERE amount > 0 AND table_id = @t ORDER BY user_id", ("t", tableId));
        await using var reader = await command.ExecuteReaderAsync();
        var stacks = new List<TableStack>();
        while (await reader.ReadAsync())
        {
            stacks.Add(new TableStack(reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }
        return stacks;
    }

    /// <summary>
    /// Sends the coins at all tables back to the wallets and returns the number of stacks. Each
    /// stack has its own transaction, so if one fails, those before it stay returned and another
    /// call continues with the rest.
    /// </summary>
    public async Task<int> ReturnAllStacksAsync()
    {
        var returned = 0;
        // The loop stays outside WritingAsync because CashOutAsync enters the write gate itself; a
        // nested entry would wait for itself forever.
        foreach (var stack in await StacksAsync())
        {
            await CashOutAsync(stack.UserId, stack.TableId);
            returned++;
        }
        // StacksAsync skips the empty rows, so the loop never reaches them and they are removed
        // here.
        await WritingAsync(async () =>
        {
            await using var c = await OpenAsync();
            return await ExecAsync(c, null, "DELETE FROM table_stacks WHERE amount = 0");
        });
        return returned;
    }

    // ---- helpers ----

    private async Task<UserRecord> InsertAccountAsync(DbConnection c, DbTransaction tx, NewAccount account)
    {
        // The id is made here rather than by the database, so the following statements can refer
        // to it without reading it back.
        var id = Guid.NewGuid().ToString();
        await ExecAsync(c, tx,
            "INSERT INTO users (id, username, display_name, metadata, coins, created_at) VALUES (@id, @n, @d, @m, 0, @t)",
            ("id", id), ("n", account.Username), ("d", account.DisplayName), ("m", account.Metadata), ("t", clock.UnixSeconds));
        // The user starts at 0 coins and receives the starting amount as a ledgered movement, so
        // the ledger accounts for the balance from its first row.
        var coins = await MoveWalletAsync(c, tx, id, account.StartingCoins, "new account") ?? 0;
        foreach (var write in account.Storage)
        {
            await WriteStorageAsync(c, tx, id, write.Collection, write.Key, write.Value);
        }
        return new UserRecord(id, account.Username, account.DisplayName, account.Metadata, coins);
    }

    /// <summary>Changes the wallet by <paramref name="delta"/> and writes the ledger row; null when it would go below zero.</summary>
    private async Task<long?> MoveWalletAsync(DbConnection c, DbTransaction tx, string userId, long delta, string reason)
    {
        // Check and change are one statement, so no other writer can come between them. With 100
        // coins, a delta of -100 gives 0 and passes, while -101 matches no row and returns
        // nothing. An unknown user looks the same.
        var after = await ScalarAsync(c, tx,
            "UPDATE users SET coins = coins + @d WHERE id = @u AND coins + @d >= 0 RETURNING coins", ("d", delta), ("u", userId));
        if (after is null or DBNull)
        {
            return null;
        }
        var balance = Convert.ToInt64(after);
        await InsertLedgerAsync(c, tx, userId, WalletTable, delta, balance, reason);
        return balance;
    }

    /// <summary>
    /// Changes a stack and returns its new amount, creating the row on first use. Unlike
    /// MoveWalletAsync it throws when the result would be negative, which rolls back the caller's
    /// whole transaction.
    /// </summary>
    private async Task<long> MoveStackAsync(DbConnection c, DbTransaction tx, string tableId, string userId, long delta, string reason)
    {
        var current = await StackRowAsync(c, tx, tableId, userId);
        // A missing row counts as 0: a delta of -50 fails there, as does -150 on a stack of 100.
        if ((current ?? 0) + delta < 0)
        {
            throw new InvalidOperationException($"A change of {delta} would leave the stack of {userId} at {tableId} below zero ({current ?? 0}).");
        }
        // The missing row and the row at 0 are kept apart by null, since one needs an INSERT and
        // the other an UPDATE. Both return the stored amount, which becomes the ledger's
        // balance_after.
        var after = Convert.ToInt64(current is null
            ? await ScalarAsync(c, tx, "INSERT INTO table_stacks (table_id, user_id, amount) VALUES (@t, @u, @d) RETURNING amount",
                ("t", tableId), ("u", userId), ("d", delta))
            : await ScalarAsync(c, tx, "UPDATE table_stacks SET amount = amount + @d WHERE table_id = @t AND user_id = @u RETURNING amount",
                ("t", tableId), ("u", userId), ("d", delta)));
        await InsertLedgerAsync(c, tx, userId, tableId, delta, after, reason);
        return after;
    }

    private async Task<long> StackAsync(DbConnection c, DbTransaction tx, string tableId, string userId) =>
        await StackRowAsync(c, tx, tableId, userId) ?? 0;

    /// <summary>
    /// Null when there is no row, which MoveStackAsync needs to know; StackAsync folds that into 0.
    /// The dialect's lock clause holds the row until the transaction ends, so the amount stays
    /// valid for the write that follows.
    /// </summary>
    private async Task<long?> StackRowAsync(DbConnection c, DbTransaction tx, string tableId, string userId)
    {
        var value = await ScalarAsync(c, tx, "SELECT amount FROM table_stacks WHERE table_id = @t AND user_id = @u" + Dialect.LockRow, ("t", tableId), ("u", userId));
        return value is null or DBNull ? null : Convert.ToInt64(value);
    }

    /// <summary>
    /// Takes the balance after the movement, not before, and must share the transaction of the
    /// change it records, or the two could drift apart.
    /// </summary>
    private Task InsertLedgerAsync(DbConnection c, DbTransaction tx, string userId, string tableId, long delta, long balance, string reason) =>
        ExecAsync(c, tx,
            "INSERT INTO ledger (user_id, table_id, delta, balance_after, reason, at) VALUES (@u, @t, @d, @b, @r, @at)",
            ("u", userId), ("t", tableId), ("d", delta), ("b", balance), ("r", reason), ("at", clock.UnixSeconds));

    /// <summary>
    /// Pass lockRow true when the row will be changed on the strength of what is read here, and
    /// then inside a transaction, as the lock lasts only as long as that. Plain lookups pass false
    /// and no transaction.
    /// </summary>
    private async Task<UserRecord?> ReadUserAsync(DbConnection c, DbTransaction? tx, string userId, bool lockRow)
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

    private async Task<StorageRecord?> ReadStorageAsync(DbConnection c, DbTransaction? tx, string userId, string collection, string key)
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

    /// <summary>
    /// Inserts with version 1 or replaces the value and raises the version by one, so a second
    /// write gives version 2. It does not compare versions: the last write wins.
    /// </summary>
    private Task WriteStorageAsync(DbConnection c, DbTransaction tx, string userId, string collection, string key, string value) =>
        ExecAsync(c, tx,
            "INSERT INTO storage_objects (user_id, collection, key, value, version, updated_at) VALUES (@u, @c, @k, @v, 1, @t) " +
            "ON CONFLICT (user_id, collection, key) DO UPDATE SET value = excluded.value, version = storage_objects.version + 1, updated_at = excluded.updated_at",
            ("u", userId), ("c", collection), ("k", key), ("v", value), ("t", clock.UnixSeconds));

    private static JsonObject ParseObject(string json)
    {
        try
        {
            // Valid JSON that is not an object, such as an array or null, gives an empty object,
            // just as unreadable text does below. Callers can therefore index fields without
            // checks.
            return JsonNode.Parse(json) as JsonObject ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    /// <summary>A metadata time: decimal text or a number; anything else counts as 0 (due).</summary>
    private static long ReadSeconds(JsonNode? node)
    {
        if (node is JsonValue value)
        {
            // Fractions are cut off, so "1700.9" gives 1700. The invariant culture keeps the point
            // as decimal separator whatever the server's locale.
            if (value.TryGetValue<string>(out var text) && double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            {
                return (long)parsed;
            }
            if (value.TryGetValue<double>(out var number))
            {
                return (long)number;
            }
        }
        return 0;
    }

    private static void RequireTable(string tableId)
    {
        ArgumentException.ThrowIfNullOrEmpty(tableId);
    }

    /// <summary>
    /// Runs the work on a fresh connection and commits only when it returns. If it throws, the
    /// transaction is disposed uncommitted, which rolls it back. The work must use the connection
    /// and transaction it is given, and must not call another writing method, which on SQLite would
    /// wait for the gate this call already holds.
    /// </summary>
    private Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) =>
        WritingAsync(async () =>
        {
            await using var c = await OpenAsync();
            await using var tx = await BeginAsync(c);
            var result = await work(c, tx);
            await tx.CommitAsync();
            return result;
        });

    /// <summary>
    /// Every caller must finish its database work inside the delegate, because the gate opens for
    /// the next writer as soon as it returns.
    /// </summary>
    private async Task<T> WritingAsync<T>(Func<Task<T>> write)
    {
        if (_writeGate is null)
        {
            return await write();
        }
        // Stands before the try, so the release in the finally runs only for a gate that was
        // actually entered.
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

    private static async Task<DbTransaction> BeginAsync(DbConnection c) =>
        // SQLite: BEGIN IMMEDIATE takes the write lock up front, so two read-then-write transactions queue
        // instead of failing on upgrade.
        c is SqliteConnection sqlite ? sqlite.BeginTransaction(deferred: false) : await c.BeginTransactionAsync();

    /// <summary>
    /// The caller owns the connection and must dispose it. Dialect.PrepareAsync runs after each
    /// opening, so a connection is not handed out before its setup is done.
    /// </summary>
    private async Task<DbConnection> OpenAsync()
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
            // The caller never receives a connection whose opening or preparation failed, so it
            // has to be disposed here.
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Values travel as parameters and never as part of the SQL text. Names are given without the
    /// "@", which is added here; the caller disposes the command.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = "@" + name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null would count as a parameter
            // without a value.
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of rows changed, which callers use as an answer: 0 after ON CONFLICT DO
    /// NOTHING means that the row was already there.
    /// </summary>
    private static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, tx, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Returns null when there is no row and DBNull when the value itself is NULL, so callers
    /// reading a column that can be NULL must test for both.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(c, tx, sql, parameters);
        return await command.ExecuteScalarAsync();
    }
}
