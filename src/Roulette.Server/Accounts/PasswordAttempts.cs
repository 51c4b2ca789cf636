using System.Collections.Concurrent;
using Roulette.Server.Hosting;

namespace Roulette.Server.Accounts;

/// <summary>
/// Limits password guessing: at most <see cref="MaxFailures"/> wrong passwords for one address within
/// <see cref="WindowSeconds"/>. Past that the address is refused until the oldest failure has aged out, without
/// the password being checked. A right password clears the count. Held in memory: a restart forgets it.
/// </summary>
public sealed class PasswordAttempts(ServerClock clock)
{
    public const int MaxFailures = 10;
    public const long WindowSeconds = 900;

    // Past this many tracked addresses, those without a failure in the window are dropped.
    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<string, Queue<long>> _failures = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts one attempt for <paramref name="email"/> as a failure until <see cref="Succeeded"/> says otherwise;
    /// false (nothing counted) when the address has used up its attempts. Counting first keeps parallel guesses
    /// within the limit too.
    /// </summary>
    public bool TryBegin(string email, out long retryAfterSeconds)
    {
        var now = clock.UnixSeconds;
        while (true)
        {
            var failures = _failures.GetOrAdd(email, _ => new Queue<long>());
            lock (failures)
            {
                if (!_failures.TryGetValue(email, out var current) || current != failures)
                {
                    // Dropped by a prune or a success meanwhile: count in the address's current queue.
                    continue;
                }
                Expire(failures, now);
                if (failures.Count >= MaxFailures)
                {
                    retryAfterSeconds = failures.Peek() + WindowSeconds - now;
                    return false;
                }
                failures.Enqueue(now);
            }
            break;
        }
        retryAfterSeconds = 0;
        if (_failures.Count > PruneAbove)
        {
            Prune(now);
        }
        return true;
    }

    /// <summary>The password was right: the address starts again with no failures.</summary>
    public void Succeeded(string email) => _failures.TryRemove(email, out _);

    private void Prune(long now)
    {
        foreach (var (email, failures) in _failures)
        {
            lock (failures)
            {
                Expire(failures, now);
                if (failures.Count == 0)
                {
                    _failures.TryRemove(new KeyValuePair<string, Queue<long>>(email, failures));
                }
            }
        }
    }

    private static void Expire(Queue<long> failures, long now)
    {
        while (failures.Count > 0 && failures.Peek() <= now - WindowSeconds)
        {
            failures.Dequeue();
        }
    }
}
