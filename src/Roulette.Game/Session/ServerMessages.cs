namespace Roulette.Game;

/// <summary>
/// The texts of the game server's error messages that the screens recognise, in one place. The server's
/// message may carry more around them, so a text is recognised where it appears in the message.
/// </summary>
public static class ServerMessages
{
    public const string InvalidCredentials = "Invalid credentials";
    public const string UserAccountNotFound = "User account not found";
    public const string PasswordTooShort = "Password must be longer than 8 characters";

    /// <summary>Which known refusal <paramref name="message"/> reports; <see cref="ServerRefusal.Other"/> for any other text.</summary>
    public static ServerRefusal Recognise(string? message)
    {
        if (string.IsNullOrEmpty(message)) return ServerRefusal.Other;
        if (message.Contains(InvalidCredentials, StringComparison.Ordinal)) return ServerRefusal.InvalidCredentials;
        if (message.Contains(UserAccountNotFound, StringComparison.Ordinal)) return ServerRefusal.UserNotFound;
        if (message.Contains(PasswordTooShort, StringComparison.Ordinal)) return ServerRefusal.PasswordTooShort;
        return ServerRefusal.Other;
    }
}
