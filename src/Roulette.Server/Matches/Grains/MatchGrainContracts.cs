namespace Roulette.Server.Matches.Grains;

/// <summary>One match: owns its handler and calls it one method at a time. The key is the match id.</summary>
public interface IMatchGrain : IGrainWithStringKey
{
    /// <summary>Creates the handler of the kind; false when this id already holds a match.</summary>
    Task<bool> StartAsync(string kind, Dictionary<string, string> parameters);

    Task<JoinResult> JoinAsync(Presence presence, IMatchObserver observer);

    Task LeaveAsync(Presence presence);

    /// <summary>Every presence of the user leaves (they joined another match of a kind that allows one per player).</summary>
    [Orleans.Concurrency.OneWay]
    Task RemoveUserAsync(string userId);

    Task<CallResult> SendAsync(Presence sender, long code, string body);

    // Not one-way: a tick that is lost (its message expired on an overloaded host) must fail its call, or the
    // match would wait for it forever and never tick again.
    Task TickAsync();

    /// <summary>A task the match handed to <see cref="IMatchContext.CallWhenDone"/> has completed: the match is ticked once.</summary>
    // Not one-way, as the tick: a lost call fails, and the host calls again.
    Task TaskDoneAsync();

    /// <summary>Activates the match (building it again if its silo was lost) and refreshes its listing.</summary>
    Task WakeAsync();

    Task TerminateAsync(string reason);
}

/// <summary>
/// The gateway side of a match: receives what the match sends to the sessions it holds. A match hands each
/// gateway everything of one call in one delivery call, in the order it was sent.
/// </summary>
public interface IMatchObserver : IGrainObserver
{
    Task DeliverAsync(MatchDelivery[] deliveries);
}

/// <summary>The open matches, oldest first.</summary>
public interface IMatchDirectoryGrain : IGrainWithIntegerKey
{
    Task PutAsync(DirectoryEntry entry);

    Task RemoveAsync(string matchId);

    /// <summary>The entries of one kind (every kind when null) whose silo is an active member of the cluster.</summary>
    Task<List<DirectoryEntry>> ListAsync(string? kind);
}

[GenerateSerializer, Immutable]
public sealed record DirectoryEntry(
    [property: Id(0)] string MatchId, [property: Id(1)] string Kind, [property: Id(2)] string Label, [property: Id(3)] int Size,
    [property: Id(4)] string Silo);

/// <summary>Status 0 is success; otherwise an HTTP-like status and the message the client is shown.</summary>
[GenerateSerializer, Immutable]
public sealed record CallResult([property: Id(0)] int Status, [property: Id(1)] string? Message)
{
    public static CallResult Ok { get; } = new(0, null);
    public bool Succeeded => Status == 0;
}

[GenerateSerializer, Immutable]
public sealed record JoinResult(
    [property: Id(0)] CallResult Result,
    [property: Id(1)] Presence[] Presences,
    [property: Id(2)] MatchDelivery[] ForJoiner,
    [property: Id(3)] string? Host = null);

public enum DeliveryKind
{
    State,
    Presence,
    Closed,
}

/// <summary>One message of a match to some of its sessions: match state, a presence change, or the end of the match.</summary>
[GenerateSerializer, Immutable]
public sealed record MatchDelivery(
    [property: Id(0)] DeliveryKind Kind,
    [property: Id(1)] string MatchId,
    [property: Id(2)] string[] SessionIds,
    [property: Id(3)] long Code = 0,
    [property: Id(4)] string? Body = null,
    [property: Id(5)] Presence? From = null,
    [property: Id(6)] Presence[]? Joins = null,
    [property: Id(7)] Presence[]? Leaves = null);
