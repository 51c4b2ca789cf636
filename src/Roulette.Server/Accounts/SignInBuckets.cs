using System.Collections.Concurrent;
using Roulette.Server.Common;

namespace Roulette.Server.Accounts;

/// <summary>
/// Token buckets by key (a kind of sign-in and a client address): a bucket holds up to its limit and gains a
/// sixth of it (at least one) every <see cref="RefillSeconds"/>. Refilled when asked, from the server's clock,
/// rather than by a timer: an idle server has nothing to wake for. A full bucket is the same as none, so those
/// are dropped once many are held. Held in memory: a restart forgets them.
/// </summary>
public sealed class SignInBuckets(ServerClock clock)
{
    public const long RefillSeconds = 10;

    // Past this many buckets, the full ones are dropped.
    private const int PruneAbove = 10_000;

    private sealed class Bucket(int tokens, long refilledAt)
    {
        public int Tokens = tokens;
        public long RefilledAt = refilledAt;
    }

    private readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);

    /// <summary>Takes one token from the key's bucket of <paramref name="limit"/>; false, with the seconds until the next refill, when it is empty.</summary>
    public bool TryTake(string key, int limit, out long retryAfterSeconds)
    {
        var now = clock.UnixSeconds;
        var bucket = _buckets.GetOrAdd(key, _ => new Bucket(limit, now));
        bool taken;
        lock (bucket)
        {
            Refill(bucket, limit, now);
            taken = bucket.Tokens > 0;
            if (taken)
            {
                bucket.Tokens--;
            }
            retryAfterSeconds = taken ? 0 : Math.Max(1, bucket.RefilledAt + RefillSeconds - now);
        }
        if (_buckets.Count > PruneAbove)
        {
            Prune(limit, now);
        }
        return taken;
    }

    private static void Refill(Bucket bucket, int limit, long now)
    {
        var periods = (now - bucket.RefilledAt) / RefillSeconds;
        if (periods <= 0)
        {
            return;
        }
        var perPeriod = Math.Max(1, limit / 6);
        bucket.Tokens = (int)Math.Min(limit, bucket.Tokens + periods * perPeriod);
        bucket.RefilledAt += periods * RefillSeconds;
    }

    private void Prune(int limit, long now)
    {
        foreach (var (key, bucket) in _buckets)
        {
            lock (bucket)
            {
                Refill(bucket, limit, now);
                if (bucket.Tokens >= limit)
                {
                    _buckets.TryRemove(new KeyValuePair<string, Bucket>(key, bucket));
                }
            }
        }
    }
}
