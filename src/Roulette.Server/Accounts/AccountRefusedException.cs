namespace Roulette.Server.Accounts;

/// <summary>Why a sign-in or an account change was refused; the HTTP edge turns each into its status.</summary>
public enum AccountRefusal
{
    /// <summary>Input that breaks a rule (an address, a password length, a name).</summary>
    Invalid,

    /// <summary>A wrong password.</summary>
    WrongPassword,

    /// <summary>No such account.</summary>
    NotFound,

    /// <summary>Taken by another account.</summary>
    Conflict,

    /// <summary>Too many tries; the message says how long to wait.</summary>
    TooMany,
}

/// <summary>A refusal of the account rules, with the text the player is shown.</summary>
public sealed class AccountRefusedException(AccountRefusal reason, string message) : Exception(message)
{
    public AccountRefusal Reason { get; } = reason;
}
