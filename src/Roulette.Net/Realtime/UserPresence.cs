namespace Roulette.Net.Realtime;

/// <summary>One user in a match through one socket: user id, user name and the socket's session id.</summary>
public sealed record UserPresence(string UserId, string Username, string SessionId);
