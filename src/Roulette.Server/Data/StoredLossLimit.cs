namespace Roulette.Server.Data;

/// <summary>
/// A player's daily loss limit as stored: the limit in force (null for none) and a raise waiting for its
/// day (<see cref="PendingDay"/> set; <see cref="PendingLimit"/> null there means the limit is then lifted).
/// Days are UTC day numbers (Unix seconds / 86400).
/// </summary>
public sealed record StoredLossLimit(long? Limit, long? PendingLimit, long? PendingDay)
{
    public static StoredLossLimit None { get; } = new(null, null, null);
}
