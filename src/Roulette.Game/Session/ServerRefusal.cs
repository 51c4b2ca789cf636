namespace Roulette.Game;

/// <summary>The sign-in refusals of the game server that the e-mail screens answer with their own notice.</summary>
public enum ServerRefusal
{
    /// <summary>A text the screens do not recognise (or no server answer at all).</summary>
    Other,
    /// <summary>The address is registered, with another password.</summary>
    InvalidCredentials,
    /// <summary>No account has the address.</summary>
    UserNotFound,
    /// <summary>The password is too short to be accepted.</summary>
    PasswordTooShort,
}
