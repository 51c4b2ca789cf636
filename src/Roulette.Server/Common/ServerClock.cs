namespace Roulette.Server.Common;

/// <summary>
/// The game's clock, kept apart from the TimeProvider the frameworks use so that a test stepping game time
/// does not stall the runtime's own timers.
/// </summary>
public sealed class ServerClock(TimeProvider time)
{
    public TimeProvider Time { get; } = time;

    public DateTimeOffset Now => Time.GetUtcNow();

    public long UnixSeconds => Time.GetUtcNow().ToUnixTimeSeconds();
}
