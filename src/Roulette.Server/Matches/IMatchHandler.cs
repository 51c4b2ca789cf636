namespace Roulette.Server.Matches;

/// <summary>
/// The rules of one match, driven by the host. The host calls one method at a time (never concurrently),
/// so a handler keeps plain state without locks.
/// </summary>
public interface IMatchHandler
{
    /// <summary>Decides whether the presence may join; nothing changes when refused.</summary>
    Task<JoinDecision> JoinAttemptAsync(Presence presence);

    Task JoinedAsync(Presence presence);

    /// <summary>The presence left on purpose or its socket closed.</summary>
    Task LeftAsync(Presence presence);

    /// <summary>A match-state message from a joined presence. Unreadable bodies are the handler's to drop.</summary>
    Task MessageAsync(Presence sender, long code, string body);

    /// <summary>Called at the host's tick rate while the match lives, from <see cref="NextTickDue"/> on.</summary>
    Task TickAsync();

    /// <summary>
    /// The earliest time the match needs its next tick: the host skips the ticks before it (each one a call
    /// through the host's scheduler). Read after every call, so a call may bring it forward; the default,
    /// <see cref="DateTimeOffset.MinValue"/>, is a tick at every period.
    /// </summary>
    DateTimeOffset NextTickDue => DateTimeOffset.MinValue;

    /// <summary>The host is shutting down; last chance to tell the players and settle.</summary>
    Task TerminateAsync(string reason);
}
