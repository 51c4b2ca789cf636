namespace Roulette.Game;

/// <summary>The outcome of a sign-in attempt.</summary>
public enum AuthenticationResponse
{
    /// <summary>A session was obtained (restored or new) for an existing account, the account fetched and the socket connected.</summary>
    Authenticated = 0,

    /// <summary>Any failure; nothing usable was obtained.</summary>
    Error = 1,

    /// <summary>The server did not know the device; a new account was created, fetched and the socket connected.</summary>
    NewAccountCreated = 2,
}
