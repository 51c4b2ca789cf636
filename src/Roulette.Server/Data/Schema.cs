/*
 * Describes the whole database as a list of DDL statements, shared by SQLite and PostgreSQL except
 * for the binary column type and the generated key, which come from the dialect. It only supplies
 * text; running it is up to the caller. Every statement says IF NOT EXISTS, so the list can be run
 * again on an existing database, but for the same reason a column edited here does not reach a
 * table that already exists. Some rules are kept by the tables themselves: a write that would make
 * a wallet or stack negative, or settle the same round of a table twice, fails in the database.
 */
namespace Roulette.Server.Data;

/// <summary>The tables, created when missing; <see cref="Version"/> is recorded so later versions can migrate.</summary>
internal static class Schema
{
    /// <summary>
    /// The statements below create schema_version but put no row in it, and the table has no key to
    /// stop a second one, so storing this number once is left to the code that runs them.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// The order matters: users comes before the tables that reference it, because PostgreSQL
    /// refuses a foreign key to a missing table, and each index follows its table. The indexes are
    /// shaped by the queries. ledger_user_reason_at fits the capped credit's count, which fixes
    /// user and reason and takes a range of at; round_results_table and round_seats_user end in id,
    /// so the newest rows of a table or player can be read without a sort. In loss_limits the three
    /// value columns may be null, which is read back as no value, not as zero.
    /// </summary>
    public static IEnumerable<string> Statements(SqlDialect d) =>
    [
        "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)",
        """
        CREATE TABLE IF NOT EXISTS users (
            id TEXT PRIMARY KEY,
            username TEXT NOT NULL UNIQUE,
            display_name TEXT NOT NULL,
            metadata TEXT NOT NULL,
            coins BIGINT NOT NULL CHECK (coins >= 0),
            created_at BIGINT NOT NULL)
        """,
        // One name in any mix of capitals: user names are ASCII, which lower() folds in both databases.
        "CREATE UNIQUE INDEX IF NOT EXISTS users_username_folded ON users (lower(username))",
        """
        CREATE TABLE IF NOT EXISTS devices (
            device_id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id))
        """,
        $"""
        CREATE TABLE IF NOT EXISTS emails (
            email TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            hash {d.Blob} NOT NULL,
            salt {d.Blob} NOT NULL,
            iterations INTEGER NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS storage_objects (
            user_id TEXT NOT NULL REFERENCES users(id),
            collection TEXT NOT NULL,
            key TEXT NOT NULL,
            value TEXT NOT NULL,
            version BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (user_id, collection, key))
        """,
        $"""
        CREATE TABLE IF NOT EXISTS ledger (
            id {d.AutoKey},
            user_id TEXT NOT NULL REFERENCES users(id),
            table_id TEXT NOT NULL,
            delta BIGINT NOT NULL,
            balance_after BIGINT NOT NULL,
            reason TEXT NOT NULL,
            at BIGINT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS ledger_user_reason_at ON ledger (user_id, reason, at)",
        """
        CREATE TABLE IF NOT EXISTS table_stacks (
            table_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id),
            amount BIGINT NOT NULL CHECK (amount >= 0),
            PRIMARY KEY (table_id, user_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS settled_rounds (
            table_id TEXT NOT NULL,
            round_id TEXT NOT NULL,
            settled_at BIGINT NOT NULL,
            PRIMARY KEY (table_id, round_id))
        """,
        $"""
        CREATE TABLE IF NOT EXISTS round_results (
            id {d.AutoKey},
            table_id TEXT NOT NULL,
            round_id TEXT NOT NULL,
            seed TEXT NOT NULL,
            seed_hash TEXT NOT NULL,
            number INTEGER NOT NULL,
            settled_at BIGINT NOT NULL,
            UNIQUE (table_id, round_id))
        """,
        "CREATE INDEX IF NOT EXISTS round_results_table ON round_results (table_id, id)",
        // One row per seat with bets; the key orders a player's rounds newest first.
        $"""
        CREATE TABLE IF NOT EXISTS round_seats (
            id {d.AutoKey},
            table_id TEXT NOT NULL,
            round_id TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id),
            seat INTEGER NOT NULL,
            stack_before BIGINT NOT NULL,
            stack_after BIGINT NOT NULL,
            bets TEXT NOT NULL,
            UNIQUE (table_id, round_id, user_id))
        """,
        "CREATE INDEX IF NOT EXISTS round_seats_user ON round_seats (user_id, id)",
        """
        CREATE TABLE IF NOT EXISTS revoked_sessions (
            session_id TEXT PRIMARY KEY,
            expires_at BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS unlocks (
            user_id TEXT NOT NULL REFERENCES users(id),
            kind TEXT NOT NULL,
            name TEXT NOT NULL,
            at BIGINT NOT NULL,
            PRIMARY KEY (user_id, kind, name))
        """,
        """
        CREATE TABLE IF NOT EXISTS loss_limits (
            user_id TEXT PRIMARY KEY REFERENCES users(id),
            daily_limit BIGINT,
            pending_limit BIGINT,
            pending_day BIGINT)
        """,
        // The live matches, so one whose process died can be built again on another (kind and settings) and
        // found by the process it lived on.
        """
        CREATE TABLE IF NOT EXISTS live_matches (
            match_id TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            parameters TEXT NOT NULL,
            silo TEXT NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS live_matches_silo ON live_matches (silo)",
    ];
}
