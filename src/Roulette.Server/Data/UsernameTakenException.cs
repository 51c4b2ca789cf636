namespace Roulette.Server.Data;

/// <summary>A new account asked for a user name that another account holds (or took a moment earlier).</summary>
public sealed class UsernameTakenException(string username, Exception? inner = null)
    : Exception($"User name \"{username}\" is already in use", inner)
{
    public string Username { get; } = username;
}
