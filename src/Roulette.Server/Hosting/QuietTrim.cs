using Microsoft.AspNetCore.Connections;
using Roulette.Server.Common;

namespace Roulette.Server.Hosting;

/// <summary>
/// Gives the collector's free space back once a burst of work is over. A burst of sign-ins or new sockets grows
/// the heap, and the collector keeps what it grew as free space for the next burst: on a server that then holds
/// thousands of idle players that is a large part of its memory. Each new connection arms a one-shot timer on
/// the server's clock; when it fires after a quiet period in which no connection opened and the process
/// allocated little, the trim runs once and nothing is armed until the next connection. While connections keep
/// opening or the load keeps allocating, it waits another period, so the trim's pause does not fall inside
/// load; a server with no new connections has no timer due at all.
/// </summary>
internal sealed class QuietTrim : IDisposable
{
    private readonly TimeProvider _time;
    private readonly QuietTrimOptions _options;
    private readonly ILogger<QuietTrim> _logger;
    private readonly ITimer _timer;
    private long _opened;
    private long _lastOpenedAt;
    private int _armed;
    // Read and written only by Arm and the timer's callback, which never run at once: Arm runs only while
    // _armed was 0 or from the callback, and the callback only while it is 1.
    private long _openedWhenArmed;
    private long _allocatedWhenArmed;
    private long _armedAt;

    public QuietTrim(ServerClock clock, QuietTrimOptions options, ILogger<QuietTrim> logger)
    {
        _time = clock.Time;
        _options = options;
        _logger = logger;
        _timer = clock.Time.CreateTimer(_ => OnQuietPeriodOver(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Counts a new connection (the middleware of the listener calls it first of all).</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => connection =>
    {
        ConnectionOpened();
        return next(connection);
    };

    public void ConnectionOpened()
    {
        Volatile.Write(ref _lastOpenedAt, _time.GetTimestamp());
        Interlocked.Increment(ref _opened);
        if (Volatile.Read(ref _armed) == 0 && Interlocked.CompareExchange(ref _armed, 1, 0) == 0)
        {
            Arm();
        }
    }

    public void Dispose() => _timer.Dispose();

    private void Arm() => Arm(_options.QuietPeriod);

    private void Arm(TimeSpan wait)
    {
        _openedWhenArmed = Volatile.Read(ref _opened);
        _allocatedWhenArmed = _options.Allocated();
        _armedAt = _time.GetTimestamp();
        _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private void OnQuietPeriodOver()
    {
        var opened = Volatile.Read(ref _opened);
        var sinceLast = _time.GetElapsedTime(Volatile.Read(ref _lastOpenedAt));
        if (opened != _openedWhenArmed && sinceLast < _options.QuietPeriod)
        {
            // Connections kept opening: the quiet period counts from the last of them, and the allocation is
            // read again over at least half a period.
            var half = _options.QuietPeriod / 2;
            var rest = _options.QuietPeriod - sinceLast;
            Arm(rest > half ? rest : half);
            return;
        }
        var allocated = _options.Allocated() - _allocatedWhenArmed;
        if (allocated > _options.BusyBytesPerSecond * Math.Max(1, _time.GetElapsedTime(_armedAt).TotalSeconds))
        {
            Arm();
            return;
        }
        var before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        _options.Trim();
        QuietTrimLog.Trimmed(_logger, _options.QuietPeriod.TotalSeconds, (before - GC.GetGCMemoryInfo().TotalCommittedBytes) / (1024.0 * 1024.0));
        Volatile.Write(ref _armed, 0);
        // A connection that opened while the trim ran saw the timer armed and left it: arm it for that one.
        if (Volatile.Read(ref _opened) != opened && Interlocked.CompareExchange(ref _armed, 1, 0) == 0)
        {
            Arm();
        }
    }
}
