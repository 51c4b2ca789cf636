/*
 * Creates and looks up player accounts for the two ways of signing in, by device id and by email.
 * Each creation inserts the user row, its wallet movement and storage objects, and then the
 * sign-in row, through Database.InTransactionAsync, so a failure at any step leaves none of them
 * behind. Races are not checked for beforehand: the unique constraints decide, and the catch
 * blocks then read the database again to find out which value collided. The class holds no state
 * of its own besides the shared Database.
 */
using System.Data.Common;

namespace Roulette.Server.Data;

/// <summary>Accounts in the database; a new account gets its starting coins, booked in the ledger, in the same transaction.</summary>
internal sealed class AccountStore(Database db) : IAccountStore
{
    public async Task<UserRecord?> GetUserAsync(string userId)
    {
        await using var c = await db.OpenAsync();
        return await db.ReadUserAsync(c, null, userId, lockRow: false);
    }

    /// <summary>
    /// Two steps on one connection: the device row gives the user id, the user row gives the
    /// account. An unknown device ends after the first step with null.
    /// </summary>
    public async Task<UserRecord?> FindByDeviceAsync(string deviceId)
    {
        await using var c = await db.OpenAsync();
        var userId = await Database.ScalarAsync(c, null, "SELECT user_id FROM devices WHERE device_id = @d", ("d", deviceId)) as string;
        return userId is null ? null : await db.ReadUserAsync(c, null, userId, lockRow: false);
    }

    /// <summary>
    /// Created is false when the device already had an account; the given NewAccount is then not
    /// used, because its insert was rolled back.
    /// </summary>
    public async Task<(UserRecord User, bool Created)> CreateDeviceAccountAsync(string deviceId, NewAccount account)
    {
        try
        {
            var user = await db.InTransactionAsync(async (c, tx) =>
            {
                var created = await InsertAccountAsync(c, tx, account);
                await Database.ExecAsync(c, tx, "INSERT INTO devices (device_id, user_id) VALUES (@d, @u)", ("d", deviceId), ("u", created.Id));
                return created;
            });
            return (user, true);
        }
        catch (DbException e) when (db.Dialect.IsUniqueViolation(e))
        {
            // Another sign-in of the same device won the race: that account is the device's.
            var existing = await FindByDeviceAsync(deviceId);
            // The violation does not say which constraint failed. With no row for the device, it
            // was not the device id that collided, so the user name is checked next.
            if (existing is null)
            {
                throw await UsernameTakenOrAsync(account, e);
            }
            return (existing, false);
        }
    }

    public async Task<EmailCredential?> FindEmailAsync(string email)
    {
        await using var c = await db.OpenAsync();
        await using var command = Database.Command(c, null, "SELECT email, user_id, hash, salt, iterations FROM emails WHERE email = @e", ("e", email));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        // Columns are read by position, so this order must match the SELECT. Convert.ToInt32 takes
        // the iteration count whether the driver returns it as int or long; a direct cast of a
        // boxed long to int would throw.
        return new EmailCredential(reader.GetString(0), reader.GetString(1), (byte[])reader.GetValue(2), (byte[])reader.GetValue(3), Convert.ToInt32(reader.GetValue(4)));
    }

    /// <summary>
    /// Returns null when the address already has an account; a taken user name is thrown as
    /// UsernameTakenException instead.
    /// </summary>
    public async Task<UserRecord?> CreateEmailAccountAsync(EmailCredential credential, NewAccount account)
    {
        try
        {
            return await db.InTransactionAsync(async (c, tx) =>
            {
                var created = await InsertAccountAsync(c, tx, account);
                await Database.ExecAsync(c, tx, "INSERT INTO emails (email, user_id, hash, salt, iterations) VALUES (@e, @u, @h, @s, @i)",
                    ("e", credential.Email), ("u", created.Id), ("h", credential.Hash), ("s", credential.Salt), ("i", credential.Iterations));
                return created;
            });
        }
        catch (DbException e) when (db.Dialect.IsUniqueViolation(e))
        {
            // Runs after the rollback, so a row found here belongs to another account that holds
            // the address.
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
        await using var c = await db.OpenAsync();
        return await Database.ScalarAsync(c, null, "SELECT 1 FROM users WHERE lower(username) = lower(@n)", ("n", username)) is not null;
    }

    /// <summary>The refusal for an insert that lost a race for its user name, or the violation itself when it was something else.</summary>
    private async Task<Exception> UsernameTakenOrAsync(NewAccount account, DbException violation) =>
        await UsernameTakenAsync(account.Username) ? new UsernameTakenException(account.Username, violation) : violation;

    /// <summary>
    /// A single statement needs no transaction, only its turn among the SQLite writers. False means
    /// that no user has this id.
    /// </summary>
    public Task<bool> UpdateDisplayNameAsync(string userId, string displayName) =>
        db.WritingAsync(async () =>
        {
            await using var c = await db.OpenAsync();
            return await Database.ExecAsync(c, null, "UPDATE users SET display_name = @n WHERE id = @u", ("n", displayName), ("u", userId)) == 1;
        });

    /// <summary>
    /// Must run inside the caller's transaction: the caller adds the sign-in row afterwards, and an
    /// account without one could not be reached.
    /// </summary>
    private async Task<UserRecord> InsertAccountAsync(DbConnection c, DbTransaction tx, NewAccount account)
    {
        var id = Guid.NewGuid().ToString();
        await Database.ExecAsync(c, tx,
            "INSERT INTO users (id, username, display_name, metadata, coins, created_at) VALUES (@id, @n, @d, @m, 0, @t)",
            ("id", id), ("n", account.Username), ("d", account.DisplayName), ("m", account.Metadata), ("t", db.Clock.UnixSeconds));
        // The row starts at 0 coins and the starting amount is added as a movement, so that the
        // ledger explains the whole balance: with 1000 starting coins it gets a row of delta 1000
        // and balance 1000.
        var coins = await db.MoveWalletAsync(c, tx, id, account.StartingCoins, "new account") ?? 0;
        foreach (var write in account.Storage)
        {
            await db.WriteStorageAsync(c, tx, id, write.Collection, write.Key, write.Value);
        }
        return new UserRecord(id, account.Username, account.DisplayName, account.Metadata, coins);
    }
}
