using System.Data.Common;

namespace Roulette.Soak;

/// <summary>
/// Reads the whole money state of the database in one read transaction (one consistent snapshot, also while
/// the server runs) and checks the rules every coin movement must keep:
/// each wallet and each stack equals the sum of its ledger rows; every row's balance_after is the one before
/// plus its delta, never below zero; buy-ins and cash-outs move equal amounts out of one side and into the
/// other; a round pays a player at most once, and only a round that is recorded as settled; and the coins
/// held (wallets and stacks) equal the coins minted plus the settled rounds' results. Against what the players
/// saw: a round shown with bets is recorded, the stack shown is the stack booked, and the booked change is
/// what the bets pay at the odds.
/// </summary>
internal static class LedgerAudit
{
    private const string WalletTable = "";

    /// <summary>Wallet credits that bring new coins in.</summary>
    private static readonly HashSet<string> _mintReasons = ["new account", "free chips", "advert"];

    private sealed record Row(long Id, string UserId, string TableId, long Delta, long BalanceAfter, string Reason);

    public static async Task<AuditReport> RunAsync(Func<DbConnection> connect, IReadOnlyCollection<RoundObservation> observed, bool expectNoStacks)
    {
        await using var c = connect();
        await c.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();

        var wallets = new Dictionary<string, long>();
        await foreach (var r in ReadAsync(c, tx, "SELECT id, coins FROM users"))
            wallets[r.GetString(0)] = r.GetInt64(1);
        var stacks = new Dictionary<(string Table, string User), long>();
        await foreach (var r in ReadAsync(c, tx, "SELECT table_id, user_id, amount FROM table_stacks"))
            stacks[(r.GetString(0), r.GetString(1))] = r.GetInt64(2);
        var settled = new HashSet<(string Table, string Round)>();
        await foreach (var r in ReadAsync(c, tx, "SELECT table_id, round_id FROM settled_rounds"))
            settled.Add((r.GetString(0), r.GetString(1)));
        var rows = new List<Row>();
        await foreach (var r in ReadAsync(c, tx, "SELECT id, user_id, table_id, delta, balance_after, reason FROM ledger ORDER BY id"))
            rows.Add(new Row(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetString(5)));
        await tx.CommitAsync();

        var violations = new List<string>();
        void Violation(string text)
        {
            // A broken rule is counted every time; its words are kept for the first few.
            violations.Add(text);
        }

        // Chains and sums per account: the wallet (table "") and each stack.
        var sums = new Dictionary<(string User, string Table), long>();
        var last = new Dictionary<(string User, string Table), long>();
        foreach (var row in rows)
        {
            var key = (row.UserId, row.TableId);
            var before = last.GetValueOrDefault(key);
            if (row.BalanceAfter != before + row.Delta)
                Violation($"ledger row {row.Id}: balance_after {row.BalanceAfter} is not {before} + {row.Delta} ({Describe(key)})");
            if (row.BalanceAfter < 0)
                Violation($"ledger row {row.Id}: balance below zero ({Describe(key)})");
            last[key] = row.BalanceAfter;
            sums[key] = sums.GetValueOrDefault(key) + row.Delta;
        }
        foreach (var (user, coins) in wallets)
        {
            var booked = sums.GetValueOrDefault((user, WalletTable));
            if (coins != booked)
                Violation($"wallet of {user} holds {coins}, its ledger rows add up to {booked}");
        }
        foreach (var ((table, user), amount) in stacks)
        {
            var booked = sums.GetValueOrDefault((user, table));
            if (amount != booked)
                Violation($"stack of {user} at {table} holds {amount}, its ledger rows add up to {booked}");
        }
        foreach (var ((user, table), booked) in sums)
        {
            if (table != WalletTable && booked != 0 && !stacks.ContainsKey((table, user)))
                Violation($"stack of {user} at {table} is gone, its ledger rows add up to {booked}");
        }

        foreach (var user in sums.Keys.Select(k => k.User).Distinct())
        {
            if (!wallets.ContainsKey(user))
                Violation($"ledger rows of an unknown user {user}");
        }

        if (expectNoStacks)
        {
            foreach (var ((table, user), amount) in stacks)
            {
                if (amount != 0)
                    Violation($"stack of {user} at {table} ({amount}) was not returned at start");
            }
        }

        // Each movement between wallet and stack: what leaves one side arrives on the other.
        long minted = 0, roundResults = 0;
        var transfers = new Dictionary<(string User, string Table, string Kind), long>();
        var paid = new Dictionary<(string User, string Table, string Round), (int Count, long Delta, long BalanceAfter)>();
        foreach (var row in rows)
        {
            if (row.TableId == WalletTable)
            {
                if (_mintReasons.Contains(row.Reason))
                    minted += row.Delta;
                else if (SplitTable(row.Reason, "buy-in ") is { } buyInTable)
                    Add(transfers, (row.UserId, buyInTable, "buy-in"), row.Delta);
                else if (SplitTable(row.Reason, "cash-out ") is { } cashOutTable)
                    Add(transfers, (row.UserId, cashOutTable, "cash-out"), row.Delta);
                else
                    Violation($"ledger row {row.Id}: wallet movement of unknown kind \"{row.Reason}\"");
                continue;
            }
            switch (row.Reason)
            {
                case "buy-in":
                    Add(transfers, (row.UserId, row.TableId, "buy-in"), row.Delta);
                    break;
                case "cash-out":
                    Add(transfers, (row.UserId, row.TableId, "cash-out"), row.Delta);
                    break;
                default:
                    if (SplitTable(row.Reason, "round ") is { } round)
                    {
                        roundResults += row.Delta;
                        var key = (row.UserId, row.TableId, round);
                        var seen = paid.GetValueOrDefault(key);
                        paid[key] = (seen.Count + 1, seen.Delta + row.Delta, row.BalanceAfter);
                        if (!settled.Contains((row.TableId, round)))
                            Violation($"ledger row {row.Id}: round {round} at {row.TableId} paid but not recorded as settled");
                    }
                    else
                    {
                        Violation($"ledger row {row.Id}: stack movement of unknown kind \"{row.Reason}\"");
                    }
                    break;
            }
        }
        foreach (var ((user, table, kind), net) in transfers)
        {
            if (net != 0)
                Violation($"{kind} of {user} at {table}: wallet and stack sides differ by {net}");
        }

        foreach (var ((user, table, round), p) in paid)
        {
            if (p.Count > 1)
                Violation($"round {round} at {table} paid {user} {p.Count} times");
        }

        // What the players were shown against what was booked.
        foreach (var seen in observed)
        {
            if (seen.RoundHadBets && !settled.Contains((seen.TableId, seen.RoundId)))
                Violation($"round {seen.RoundId} at {seen.TableId} was shown to {seen.UserId} but never recorded");
            var booked = paid.TryGetValue((seen.UserId, seen.TableId, seen.RoundId), out var p) ? p : default;
            if (booked.Count == 1 && seen.ShownStack is > int.MinValue and < int.MaxValue && booked.BalanceAfter != seen.ShownStack)
                Violation($"round {seen.RoundId} at {seen.TableId}: {seen.UserId} was shown a stack of {seen.ShownStack}, the books hold {booked.BalanceAfter}");
            if (seen.ExpectedDelta is { } expected && booked.Delta != expected)
                Violation($"round {seen.RoundId} at {seen.TableId}: the bets of {seen.UserId} pay {expected} at the odds, the books moved {booked.Delta}");
        }

        var held = wallets.Values.Sum() + stacks.Values.Sum();
        var lost = minted + roundResults - held;
        if (lost != 0)
            Violation($"coins held {held} differ from minted {minted} plus round results {roundResults}");
        return new AuditReport(violations, lost, minted, roundResults, held, rows.Count, settled.Count);
    }

    private static void Add<TKey>(Dictionary<TKey, long> sums, TKey key, long delta) where TKey : notnull
        => sums[key] = sums.GetValueOrDefault(key) + delta;

    private static string? SplitTable(string reason, string prefix)
        => reason.StartsWith(prefix, StringComparison.Ordinal) && reason.Length > prefix.Length ? reason[prefix.Length..] : null;

    private static string Describe((string User, string Table) account)
        => account.Table == WalletTable ? $"wallet of {account.User}" : $"stack of {account.User} at {account.Table}";

    private static async IAsyncEnumerable<DbDataReader> ReadAsync(DbConnection c, DbTransaction tx, string sql)
    {
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            yield return reader;
    }
}
