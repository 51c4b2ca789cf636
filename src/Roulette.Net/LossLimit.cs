namespace Roulette.Net;

/// <summary>
/// The account's daily loss limit (null: none). A raise or removal waits for the next UTC day: then
/// <see cref="HasPending"/> is set, <see cref="PendingLimit"/> is what will hold (null: no limit) from
/// <see cref="PendingFrom"/>. <see cref="DayLoss"/> is today's net loss so far.
/// </summary>
public sealed record LossLimit(long? Limit, bool HasPending, long? PendingLimit, DateOnly? PendingFrom, long DayLoss);
