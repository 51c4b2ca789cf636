/*
 * Time stands still until Advance adds to it, so readers of GetUtcNow get repeatable values;
 * timers and timestamps are not overridden and follow real time.
 */
namespace Roulette.Server.Tests.Tables.Fixtures;

/// <summary>A clock the test steps by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;

    public ManualClock() : this(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}
