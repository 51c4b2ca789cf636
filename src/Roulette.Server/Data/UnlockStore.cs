
/*
 * Records what a player has unlocked, keyed by user, kind and name, and lists the names of one
 * kind. Writes go through the database's WritingAsync, while reads open a connection directly.
 */
namespace Roulette.Server.Data;

/// <summary>Unlocks in the database; recording one twice changes nothing.</summary>
internal sealed class UnlockStore(Database db) : IUnlockStore
{
    public Task RecordUnlockAsync(string userId, string kind, string name) =>
        db.WritingAsync(async () =>
        {
            await using var c = await db.OpenAsync();
            // A repeat hits the conflict and inserts nothing, so the time of the first unlock
            // stays.
            return await Database.ExecAsync(c, null,
                "INSERT INTO unlocks (user_id, kind, name, at) VALUES (@u, @k, @n, @t) ON CONFLICT (user_id, kind, name) DO NOTHING",
                ("u", userId), ("k", kind), ("n", name), ("t", db.Clock.UnixSeconds));
        });

    public async Task<IReadOnlyList<string>> UnlocksAsync(string userId, string kind)
    {
        await using var c = await db.OpenAsync();
        // Oldest first; times are whole seconds, so the name settles the order of ties.
        await using var command = Database.Command(c, null, "SELECT name FROM unlocks WHERE user_id = @u AND kind = @k ORDER BY at, name", ("u", userId), ("k", kind));
        await using var reader = await command.ExecuteReaderAsync();
        var names = new List<string>();
        while (await reader.ReadAsync())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }
}
