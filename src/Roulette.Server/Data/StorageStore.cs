/*
 * Reads a player's storage objects, and edits an account's metadata together with chosen objects
 * in one transaction. ReadStorageAsync passes no transaction; EditProfileAsync loads everything,
 * lets the caller's delegate change it in memory, and writes it back only when the delegate
 * answers true.
 */
using System.Text.Json.Nodes;

namespace Roulette.Server.Data;

/// <summary>Storage objects in the database.</summary>
internal sealed class StorageStore(Database db) : IStorageStore
{
    public async Task<IReadOnlyList<StorageRecord>> ReadStorageAsync(string userId, IReadOnlyList<(string Collection, string Key)> ids)
    {
        await using var c = await db.OpenAsync();
        var found = new List<StorageRecord>(ids.Count);
        foreach (var (collection, key) in ids)
        {
            var record = await db.ReadStorageRowAsync(c, null, userId, collection, key);
            // An id with no row is left out, so the answer can be shorter than ids and must not be
            // matched to it by position.
            if (record is not null)
            {
                found.Add(record);
            }
        }
        return found;
    }

    public Task<long?> EditProfileAsync(string userId, IReadOnlyList<(string Collection, string Key)> objects, Func<JsonObject, IList<JsonNode?>, bool> edit) =>
        db.InTransactionAsync<long?>(async (c, tx) =>
        {
            var user = await db.ReadUserAsync(c, tx, userId, lockRow: true);
            if (user is null)
            {
                return null;
            }
            var metadata = Database.ParseObject(user.Metadata);
            var values = new List<JsonNode?>(objects.Count);
            foreach (var (collection, key) in objects)
            {
                var record = await db.ReadStorageRowAsync(c, tx, userId, collection, key);
                // Null holds the place of an object with no row, keeping values[i] in step with
                // objects[i].
                values.Add(record is null ? null : JsonNode.Parse(record.Value));
            }
            // Nothing is written yet; a refusal gives the same null as an unknown user.
            if (!edit(metadata, values))
            {
                return null;
            }
            await Database.ExecAsync(c, tx, "UPDATE users SET metadata = @m WHERE id = @u", ("m", metadata.ToJsonString()), ("u", userId));
            for (var i = 0; i < objects.Count; i++)
            {
                // An entry that is null after the edit is skipped, which leaves any stored row as
                // it was.
                if (values[i] is { } value)
                {
                    await db.WriteStorageAsync(c, tx, userId, objects[i].Collection, objects[i].Key, value.ToJsonString());
                }
            }
            return user.Coins;
        });
}
