using System.Data.Common;
using System.Diagnostics;

namespace Roulette.Server.Data;

/// <summary>
/// Writes that arrive while a commit is in flight wait and go together into the next transaction, so one
/// commit (one fsync) carries all of them. Each write runs inside a savepoint of its own: one that throws is
/// rolled back alone and only its caller hears the exception, the others commit. No caller hears its result
/// before the commit that holds its write has returned, so nothing is acknowledged that a crash can lose.
/// For SQLite, whose one writer makes every commit wait for the one before. One group is in flight at a time:
/// the group's size, not a second lane, is what follows the load (two groups side by side would each hold
/// the locks of all their writes until they commit).
/// </summary>
internal sealed class GroupCommit(Database db)
{
    /// <summary>The most writes in one transaction: bounds how long the rows stay locked and the WAL grows.</summary>
    public const int MaxGroup = 256;

    private readonly Lock _lock = new();
    // The writer's own connection, kept open from group to group (only the draining lane touches it): its page
    // cache stays valid while it is the one that writes, and its prepared statements are reused. A connection
    // from the pool started each group with the index pages of the growing ledger to read again, and the
    // writer's time per write grew with the database.
    private DbConnection? _connection;
    private StatementCache? _statements;
    private readonly Queue<IGroupedWrite> _pending = new();
    private bool _running;
    private long _commits;

    public long Commits => Interlocked.Read(ref _commits);

    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work)
    {
        var write = new GroupedWrite<T>(work);
        lock (_lock)
        {
            _pending.Enqueue(write);
            if (_running)
            {
                return write.Result;
            }
            _running = true;
        }
        _ = Task.Run(DrainAsync);
        return write.Result;
    }

    /// <summary>Commits groups until nothing waits.</summary>
    private async Task DrainAsync()
    {
        var group = new List<IGroupedWrite>(MaxGroup);
        while (true)
        {
            lock (_lock)
            {
                while (group.Count < MaxGroup && _pending.TryDequeue(out var next))
                {
                    group.Add(next);
                }
                if (group.Count == 0)
                {
                    _running = false;
                    return;
                }
            }
            await CommitAsync(group);
            group.Clear();
        }
    }

    private async Task CommitAsync(List<IGroupedWrite> group)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await db.WritingAsync(async () =>
            {
                var c = _connection ??= await OpenWriterAsync();
                _statements ??= new StatementCache(c);
                await using var tx = await Database.BeginAsync(c);
                using var serving = _statements.Serve(tx);
                if (group.Count == 1)
                {
                    // Alone in its transaction: a failure rolls the whole transaction back, no savepoint needed.
                    await group[0].RunAsync(c, tx);
                }
                else
                {
                    foreach (var write in group)
                    {
                        await Database.ExecAsync(c, tx, "SAVEPOINT w");
                        if (await write.RunAsync(c, tx))
                        {
                            await Database.ExecAsync(c, tx, "RELEASE SAVEPOINT w");
                        }
                        else
                        {
                            await Database.ExecAsync(c, tx, "ROLLBACK TO SAVEPOINT w");
                            await Database.ExecAsync(c, tx, "RELEASE SAVEPOINT w");
                        }
                    }
                }
                if (group.Any(w => w.Succeeded))
                {
                    await tx.CommitAsync();
                    Interlocked.Increment(ref _commits);
                }
                return true;
            });
        }
        catch (Exception e)
        {
            // A fault of the connection itself must not outlive this group: the next one opens a fresh one.
            await CloseConnectionAsync();
            // The transaction did not commit (or may not have): no write of the group is acknowledged.
            foreach (var write in group)
            {
                write.Fail(e);
            }
            return;
        }
        var done = Stopwatch.GetTimestamp();
        GroupCommitMeters.Groups.Add(1);
        GroupCommitMeters.Writes.Add(group.Count);
        GroupCommitMeters.Busy.Add(Stopwatch.GetElapsedTime(started, done).TotalMilliseconds);
        foreach (var write in group)
        {
            GroupCommitMeters.Wait.Record(Stopwatch.GetElapsedTime(write.Queued, done).TotalMilliseconds);
            write.Complete();
        }
    }

    private async Task<DbConnection> OpenWriterAsync()
    {
        var c = await db.OpenAsync();
        // Up to 8 MiB of pages (SQLite's default is 2 MiB), filled only as the writes touch them: more of the
        // index pages the settlements and buy-ins write into stay in memory as the ledger grows. A larger cache
        // settled a little faster still, but it is never given back, and after a burst of sign-ins it stays full
        // of account pages: 32 MiB cost the server 3 KiB and more per idle player at 10,000.
        await Database.ExecAsync(c, null, "PRAGMA cache_size = -8192");
        return c;
    }

    private async Task CloseConnectionAsync()
    {
        if (_statements is not null)
            await _statements.DisposeAsync();
        if (_connection is not null)
            await _connection.DisposeAsync();
        _statements = null;
        _connection = null;
    }

    private interface IGroupedWrite
    {
        /// <summary>When the write was called (a <see cref="Stopwatch"/> timestamp).</summary>
        long Queued { get; }

        bool Succeeded { get; }

        /// <summary>Runs the write; false when it threw (its outcome is kept until the commit).</summary>
        Task<bool> RunAsync(DbConnection c, DbTransaction tx);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class GroupedWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work) : IGroupedWrite
    {
        // Continuations run on the thread pool, never inside the lane that commits the next group.
        private readonly TaskCompletionSource<T> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _value = default!;
        private Exception? _error;

        public Task<T> Result => _result.Task;

        public long Queued { get; } = Stopwatch.GetTimestamp();

        public bool Succeeded => _error is null;

        public async Task<bool> RunAsync(DbConnection c, DbTransaction tx)
        {
            try
            {
                _value = await work(c, tx);
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
        }

        public void Complete()
        {
            if (_error is null)
            {
                _result.TrySetResult(_value);
            }
            else
            {
                _result.TrySetException(_error);
            }
        }

        public void Fail(Exception e)
        {
            if (_error is not null)
            {
                // Its own refusal stands: it was rolled back whatever happened to the others.
                _result.TrySetException(_error);
            }
            else
            {
                _result.TrySetException(e);
            }
        }
    }
}
