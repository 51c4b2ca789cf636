namespace Roulette.Server.Matches;

/// <summary>One connected user in a match: the user and the socket session it came through.</summary>
[GenerateSerializer, Immutable]
public sealed record Presence(
    [property: Id(0)] string UserId,
    [property: Id(1)] string Username,
    [property: Id(2)] string SessionId);
