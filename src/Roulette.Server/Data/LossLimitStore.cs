using System.Collections.Concurrent;
using System.Data.Common;
using Roulette.Server.Bank;

namespace Roulette.Server.Data;

/// <summary>
/// Loss limits in the database; the day's results come from the ledger rows of settled rounds. A table asks
/// for its bettor's limit and day results before every bet, so both are kept here after their first read: the
/// limit is replaced by this process's own changes, the day's results are a running figure that this process's
/// settlements add to. On PostgreSQL, shared by several processes, each change or settlement of a limit holder
/// is announced on a notification channel and the other processes forget what they kept of that player;
/// while the channel is not heard nothing is kept (every read goes to the database), and on hearing it again
/// everything kept is forgotten. A SQLite file belongs to one process, which makes every change itself.
/// </summary>
internal sealed class LossLimitStore : ILossLimitStore, IAsyncDisposable
{
    private const string Channel = "roulette_loss_limits";

    private readonly Database _db;
    private readonly ConcurrentDictionary<string, Kept> _kept = new(StringComparer.Ordinal);
    private readonly PostgresNotices? _notices;

    // Marks this process's own notices, which it has already applied.
    private readonly string _origin = Guid.NewGuid().ToString("N");

    // Bumped whenever the channel is gained or lost: a read begun before then keeps nothing.
    private long _epoch;
    private volatile bool _trusted;
    private readonly TaskCompletionSource _firstTrusted = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LossLimitStore(Database db)
    {
        _db = db;
        if (db.Dialect is PostgresDialect postgres)
        {
            _notices = new PostgresNotices(postgres, Channel, Heard, () => Reset(trusted: true), () => Reset(trusted: false));
        }
        else
        {
            _trusted = true;
            _firstTrusted.SetResult();
        }
    }

    /// <summary>Raised after a notice of another process was applied, with the user it named (for tests).</summary>
    internal event Action<string>? Noticed;

    /// <summary>Completes once what is kept may be used: the channel is heard, or there is none.</summary>
    internal Task Trusted => _firstTrusted.Task;

    public async Task<StoredLossLimit> ReadAsync(string userId)
    {
        var (kept, seen) = Look(userId);
        if (seen.Limit is { } limit && _trusted)
        {
            return limit;
        }
        await using var c = await _db.OpenAsync();
        var stored = await ReadAsync(c, null, userId);
        Keep(kept, seen, k => k.Limit = stored);
        return stored;
    }

    public async Task<StoredLossLimit> ChangeAsync(string userId, Func<StoredLossLimit, StoredLossLimit> change)
    {
        var (kept, seen) = Look(userId);
        var next = await _db.InTransactionAsync(async (c, tx) =>
        {
            var next = change(await ReadAsync(c, tx, userId));
            await Database.ExecAsync(c, tx,
                """
                INSERT INTO loss_limits (user_id, daily_limit, pending_limit, pending_day) VALUES (@u, @l, @p, @d)
                ON CONFLICT (user_id) DO UPDATE SET daily_limit = @l, pending_limit = @p, pending_day = @d
                """,
                ("u", userId), ("l", next.Limit), ("p", next.PendingLimit), ("d", next.PendingDay));
            if (_notices is not null)
            {
                // Sent with the commit, so no other process can hear it before the row is there.
                await Database.ScalarAsync(c, tx, "SELECT pg_notify(@c, @p)", ("c", Channel), ("p", Notice(userId)));
            }
            return next;
        });
        // Anything that touched the entry meanwhile (a read that may have found the old row, another process's
        // notice) makes it forget instead: the next read goes to the database, which holds this change or a later one.
        lock (kept)
        {
            var untouched = kept.Changes == seen.Changes && Interlocked.Read(ref _epoch) == seen.Epoch;
            kept.Changes++;
            kept.Limit = untouched ? next : null;
        }
        return next;
    }

    public async Task<long> RoundResultsAsync(string userId, long fromUnixSeconds, long toUnixSeconds)
    {
        var (kept, seen) = Look(userId);
        if (seen.From == fromUnixSeconds && seen.To == toUnixSeconds && _trusted)
        {
            return seen.Results;
        }
        var sum = await SumAsync(userId, fromUnixSeconds, toUnixSeconds);
        Keep(kept, seen, k => (k.From, k.To, k.Results) = (fromUnixSeconds, toUnixSeconds, sum));
        return sum;
    }

    /// <summary>
    /// Inside a settlement's transaction: tells the other processes (with the commit) that the results of its
    /// players changed, except those known here to have no limit, whose results nobody keeps.
    /// </summary>
    internal async Task AnnounceSettlingAsync(DbConnection c, DbTransaction tx, IReadOnlyList<StackChange> changes)
    {
        if (_notices is null)
        {
            return;
        }
        var notices = new List<string>(changes.Count);
        foreach (var change in changes)
        {
            if (change.Delta != 0 && !KnownWithoutLimit(change.UserId))
            {
                notices.Add(Notice(change.UserId));
            }
        }
        if (notices.Count > 0)
        {
            // One statement (one round trip) for every player of the settlement.
            await Database.ScalarAsync(c, tx, "SELECT count(pg_notify(@c, p)) FROM unnest(@p) AS p", ("c", Channel), ("p", notices.ToArray()));
        }
    }

    /// <summary>Before a settlement's transaction: how far each player's entry has changed (-1: none kept), for <see cref="Settled"/>.</summary>
    internal int[] BeforeSettling(IReadOnlyList<StackChange> changes)
    {
        var marks = new int[changes.Count];
        for (var i = 0; i < changes.Count; i++)
        {
            marks[i] = -1;
            if (_kept.TryGetValue(changes[i].UserId, out var kept))
            {
                lock (kept)
                {
                    marks[i] = kept.Changes;
                }
            }
        }
        return marks;
    }

    /// <summary>
    /// A settlement was committed at <paramref name="atUnixSeconds"/>: the running figures kept here follow it. A
    /// figure read while the settlement was in flight may hold it already, so one whose entry changed since
    /// <paramref name="marks"/> is forgotten rather than added to.
    /// </summary>
    internal void Settled(IReadOnlyList<StackChange> changes, int[] marks, long atUnixSeconds)
    {
        for (var i = 0; i < changes.Count; i++)
        {
            var change = changes[i];
            if (change.Delta == 0 || !_kept.TryGetValue(change.UserId, out var kept))
            {
                continue;
            }
            lock (kept)
            {
                var untouched = kept.Changes == marks[i];
                kept.Changes++;
                if (untouched && atUnixSeconds >= kept.From && atUnixSeconds < kept.To)
                {
                    kept.Results += change.Delta;
                }
                else
                {
                    kept.ForgetResults();
                }
            }
        }
    }

    private bool KnownWithoutLimit(string userId)
    {
        if (!_trusted || !_kept.TryGetValue(userId, out var kept))
        {
            return false;
        }
        lock (kept)
        {
            return kept.Limit is { Limit: null, PendingDay: null };
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_notices is not null)
        {
            await _notices.DisposeAsync();
        }
    }

    private string Notice(string userId) => _origin + " " + userId;

    private void Heard(string payload)
    {
        var space = payload.IndexOf(' ', StringComparison.Ordinal);
        if (space < 0 || payload.AsSpan(0, space).SequenceEqual(_origin))
        {
            return;
        }
        var userId = payload[(space + 1)..];
        if (_kept.TryGetValue(userId, out var kept))
        {
            lock (kept)
            {
                kept.Changes++;
                kept.Limit = null;
                kept.ForgetResults();
            }
        }
        Noticed?.Invoke(userId);
    }

    private void Reset(bool trusted)
    {
        // Whatever was kept may have missed a notice while the channel was not heard.
        Interlocked.Increment(ref _epoch);
        _kept.Clear();
        _trusted = trusted;
        if (trusted)
        {
            _firstTrusted.TrySetResult();
        }
    }

    /// <summary>The player's entry and a copy of it as it is now, with the channel's epoch.</summary>
    private (Kept Kept, Seen Seen) Look(string userId)
    {
        var epoch = Interlocked.Read(ref _epoch);
        var kept = _kept.GetOrAdd(userId, _ => new Kept());
        lock (kept)
        {
            return (kept, new Seen(kept.Limit, kept.From, kept.To, kept.Results, kept.Changes, epoch));
        }
    }

    /// <summary>Stores what a read found, unless anything changed the player's entry or the channel since <paramref name="seen"/>.</summary>
    private void Keep(Kept kept, Seen seen, Action<Kept> store)
    {
        lock (kept)
        {
            kept.Changes++;
            if (kept.Changes == seen.Changes + 1 && Interlocked.Read(ref _epoch) == seen.Epoch && _trusted)
            {
                store(kept);
            }
        }
    }

    private async Task<long> SumAsync(string userId, long fromUnixSeconds, long toUnixSeconds)
    {
        await using var c = await _db.OpenAsync();
        // Settlements are the ledger rows whose reason starts with "round ": buy-ins and cash-outs are no result.
        var sum = await Database.ScalarAsync(c, null,
            "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE user_id = @u AND reason LIKE 'round %' AND at >= @f AND at < @t",
            ("u", userId), ("f", fromUnixSeconds), ("t", toUnixSeconds));
        return sum is null or DBNull ? 0 : Convert.ToInt64(sum);
    }

    private async Task<StoredLossLimit> ReadAsync(DbConnection c, DbTransaction? tx, string userId)
    {
        await using var command = Database.Command(c, tx,
            "SELECT daily_limit, pending_limit, pending_day FROM loss_limits WHERE user_id = @u" + (tx is null ? "" : _db.Dialect.LockRow), ("u", userId));
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return StoredLossLimit.None;
        }
        long? Column(int i) => reader.IsDBNull(i) ? null : reader.GetInt64(i);
        return new StoredLossLimit(Column(0), Column(1), Column(2));
    }

    /// <summary>What is kept of one player: the stored limit and the results of one day window, each null or empty until read.</summary>
    private sealed class Kept
    {
        public StoredLossLimit? Limit;
        public long From = long.MinValue;
        public long To = long.MinValue;
        public long Results;

        // Counts every change to the entry, so a read that raced one keeps nothing.
        public int Changes;

        public void ForgetResults() => (From, To) = (long.MinValue, long.MinValue);
    }

    private readonly record struct Seen(StoredLossLimit? Limit, long From, long To, long Results, int Changes, long Epoch);
}
