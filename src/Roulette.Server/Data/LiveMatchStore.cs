/*
 * Keeps one row per live match in live_matches: its kind, its parameters as JSON and the silo it
 * runs on. Nothing is held in memory, so every lookup sees what the database holds at that moment.
 * Changes go through the database's WritingAsync, while lookups simply open a connection of their
 * own.
 */
using System.Text.Json;

namespace Roulette.Server.Data;

internal sealed class LiveMatchStore(Database db) : ILiveMatchStore
{
    public async Task PutAsync(LiveMatch match) =>
        await db.WritingAsync(async () =>
        {
            await using var c = await db.OpenAsync();
            // A second put for the same match replaces silo alone; kind and parameters stay as
            // first stored. Putting match m on silo a and then on b moves it to b, and any
            // different parameters in the second call are ignored.
            return await Database.ExecAsync(c, null,
                "INSERT INTO live_matches (match_id, kind, parameters, silo) VALUES (@m, @k, @p, @s) ON CONFLICT (match_id) DO UPDATE SET silo = excluded.silo",
                ("m", match.MatchId), ("k", match.Kind), ("p", JsonSerializer.Serialize(match.Parameters)), ("s", match.Silo));
        });

    public async Task<LiveMatch?> FindAsync(string matchId)
    {
        await using var c = await db.OpenAsync();
        await using var command = Database.Command(c, null, "SELECT kind, parameters, silo FROM live_matches WHERE match_id = @m", ("m", matchId));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }
        // A stored JSON null becomes an empty dictionary, while malformed JSON throws.
        var parameters = JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(1)) ?? [];
        return new LiveMatch(matchId, reader.GetString(0), parameters, reader.GetString(2));
    }

    public Task<IReadOnlyList<string>> OnSiloAsync(string silo) =>
        ColumnAsync("SELECT match_id FROM live_matches WHERE silo = @s ORDER BY match_id", ("s", silo));

    /// <summary>
    /// Matches on silos a, a and b give a, b; a silo without matches does not appear.
    /// </summary>
    public Task<IReadOnlyList<string>> SilosAsync() => ColumnAsync("SELECT DISTINCT silo FROM live_matches ORDER BY silo");

    /// <summary>
    /// The first selected column must be text and not null, since it is read with GetString.
    /// </summary>
    private async Task<IReadOnlyList<string>> ColumnAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        await using var c = await db.OpenAsync();
        await using var command = Database.Command(c, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var values = new List<string>();
        while (await reader.ReadAsync())
        {
            values.Add(reader.GetString(0));
        }
        return values;
    }

    public async Task RemoveAsync(string matchId) =>
        await db.WritingAsync(async () =>
        {
            await using var c = await db.OpenAsync();
            return await Database.ExecAsync(c, null, "DELETE FROM live_matches WHERE match_id = @m", ("m", matchId));
        });

    /// <summary>
    /// Deletes the rows of every silo, not only those of the calling process.
    /// </summary>
    public Task<int> ClearAsync() =>
        db.WritingAsync(async () =>
        {
            await using var c = await db.OpenAsync();
            return await Database.ExecAsync(c, null, "DELETE FROM live_matches");
        });
}
