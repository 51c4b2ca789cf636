using System.Collections.Concurrent;
using Roulette.Server.Common;

namespace Roulette.Server.Accounts;

/// <summary>
/// Limits password guessing per address and client: <see cref="MaxFailures"/> wrong passwords for one address
/// from one client lock that pair out, for <see cref="FirstLockSeconds"/> the first time and twice as long each
/// time after, up to <see cref="WindowSeconds"/>. Other clients are not locked out, so a stranger cannot keep
/// the owner of an address from signing in. A right password clears the pair. Held in memory: a restart forgets it.
/// </summary>
public sealed class PasswordAttempts(ServerClock clock)
{
    public const int MaxFailures = 10;
    public const long FirstLockSeconds = 60;
    public const long WindowSeconds = 900;

    // Past this many tracked pairs, those without a failure or lock in the window are dropped.
    private const int PruneAbove = 10_000;

    private sealed class Entry
    {
        public readonly Queue<long> Failures = new();
        public long LockedUntil;
        public long LastActivity;
        public int LockOuts;
        public bool Announced;
    }

    private readonly ConcurrentDictionary<(string Email, string Client), Entry> _entries = new();

    /// <summary>
    /// Counts one attempt as a failure until <see cref="Succeeded"/> says otherwise; false (nothing counted) while
    /// the pair is locked out. <paramref name="lockOutBegan"/> is true on the first refusal of a lock-out, so it is
    /// logged once. Counting first keeps parallel guesses within the limit too.
    /// </summary>
    public bool TryBegin(string email, string client, out long retryAfterSeconds, out bool lockOutBegan)
    {
        var now = clock.UnixSeconds;
        var key = (email, client);
        while (true)
        {
            var entry = _entries.GetOrAdd(key, _ => new Entry());
            lock (entry)
            {
                if (!_entries.TryGetValue(key, out var current) || current != entry)
                {
                    // Dropped by a prune or a success meanwhile: count in the pair's current entry.
                    continue;
                }
                entry.LastActivity = now;
                if (now < entry.LockedUntil)
                {
                    retryAfterSeconds = entry.LockedUntil - now;
                    lockOutBegan = !entry.Announced;
                    entry.Announced = true;
                    return false;
                }
                while (entry.Failures.Count > 0 && entry.Failures.Peek() <= now - WindowSeconds)
                {
                    entry.Failures.Dequeue();
                }
                entry.Failures.Enqueue(now);
                if (entry.Failures.Count >= MaxFailures)
                {
                    // This try still runs; the ones after it wait, longer with each lock-out.
                    entry.LockedUntil = now + Math.Min(WindowSeconds, FirstLockSeconds << Math.Min(entry.LockOuts, 16));
                    entry.LockOuts++;
                    entry.Announced = false;
                    entry.Failures.Clear();
                }
            }
            break;
        }
        retryAfterSeconds = 0;
        lockOutBegan = false;
        if (_entries.Count > PruneAbove)
        {
            Prune(now);
        }
        return true;
    }

    /// <summary>The password was right: the pair starts again with no failures.</summary>
    public void Succeeded(string email, string client) => _entries.TryRemove((email, client), out _);

    private void Prune(long now)
    {
        foreach (var (key, entry) in _entries)
        {
            lock (entry)
            {
                if (entry.LockedUntil <= now && entry.LastActivity <= now - WindowSeconds)
                {
                    _entries.TryRemove(new KeyValuePair<(string, string), Entry>(key, entry));
                }
            }
        }
    }
}
