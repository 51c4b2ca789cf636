/*
 * Gives access to settled rounds in two tables: round_results holds one row per round with its
 * seed and number, round_seats one row per seat with its stacks and bets. Inserts only builds the
 * statements, leaving their execution to the settlement, so history and settlement are committed
 * together. The readers rely on the generated ids for order, and on table_id plus round_id to
 * match a seat with its round.
 */
using Roulette.Protocol.Rounds;
using Roulette.Server.Bank;

namespace Roulette.Server.Data;

/// <summary>Settled rounds in the database: written by the settlement's own transaction, read per player.</summary>
internal sealed class RoundHistoryStore(Database db) : IRoundHistory
{
    public async Task<IReadOnlyList<PlayedRound>> RecentAsync(string userId, int limit)
    {
        // Zero and negative limits are refused up front; SQLite would take a negative LIMIT as no
        // limit at all.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        await using var c = await db.OpenAsync();
        // The inner join returns a seat only when its round has a result row. The columns are read
        // by position below, so a change to the SELECT list must be carried over to the reader
        // indexes.
        await using var command = Database.Command(c, null,
            """
            SELECT s.round_id, s.table_id, r.settled_at, r.number, r.seed, r.seed_hash, s.seat, s.stack_before, s.stack_after, s.bets
            FROM round_seats s JOIN round_results r ON r.table_id = s.table_id AND r.round_id = s.round_id
            WHERE s.user_id = @u ORDER BY s.id DESC LIMIT @n
            """,
            ("u", userId), ("n", limit));
        await using var reader = await command.ExecuteReaderAsync();
        var rounds = new List<PlayedRound>();
        while (await reader.ReadAsync())
        {
            // Number and Seat go through Convert because the providers return INTEGER columns in
            // different widths: SQLite as long, PostgreSQL as int.
            rounds.Add(new PlayedRound
            {
                RoundId = reader.GetString(0),
                TableId = reader.GetString(1),
                SettledAt = reader.GetInt64(2),
                Number = Convert.ToInt32(reader.GetValue(3)),
                Seed = reader.GetString(4),
                SeedHash = reader.GetString(5),
                Seat = Convert.ToInt32(reader.GetValue(6)),
                StackBefore = reader.GetInt64(7),
                StackAfter = reader.GetInt64(8),
                Bets = RoundHistoryJson.ReadBets(reader.GetString(9)),
            });
        }
        return rounds;
    }

    public async Task<IReadOnlyList<int>> TableNumbersAsync(string tableId, int limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(limit);
        await using var c = await db.OpenAsync();
        await using var command = Database.Command(c, null,
            "SELECT number FROM round_results WHERE table_id = @t ORDER BY id DESC LIMIT @n",
            ("t", tableId), ("n", limit));
        await using var reader = await command.ExecuteReaderAsync();
        var numbers = new List<int>();
        while (await reader.ReadAsync())
        {
            numbers.Add(Convert.ToInt32(reader.GetValue(0)));
        }
        // The query has to sort newest first for LIMIT to keep the latest rows; reversing then
        // gives the order of play. After 5, 12, 30 with limit 2 it reads 30, 12 and returns 12,
        // 30.
        numbers.Reverse();
        return numbers;
    }

    /// <summary>The round and each seat with bets, written in the settlement's transaction.</summary>
    internal static IEnumerable<Statement> Inserts(string tableId, string roundId, long at, RoundRecord record)
    {
        // As an iterator this runs only while the caller enumerates it. A round without seats
        // still yields this row, so its number shows in TableNumbersAsync though it is in no
        // player's history.
        yield return new Statement(
            "INSERT INTO round_results (table_id, round_id, seed, seed_hash, number, settled_at) VALUES (@t, @r, @s, @h, @n, @at)",
            ("t", tableId), ("r", roundId), ("s", record.Seed), ("h", record.SeedHash), ("n", record.Number), ("at", at));
        foreach (var seat in record.Seats)
        {
            // A user may appear only once per round: the table's unique key makes a second row for
            // the same table, round and user fail.
            yield return new Statement(
                "INSERT INTO round_seats (table_id, round_id, user_id, seat, stack_before, stack_after, bets) VALUES (@t, @r, @u, @seat, @before, @after, @bets)",
                ("t", tableId), ("r", roundId), ("u", seat.UserId), ("seat", seat.Seat), ("before", seat.StackBefore), ("after", seat.StackAfter),
                ("bets", RoundHistoryJson.WriteBets(seat.Bets)));
        }
    }
}
