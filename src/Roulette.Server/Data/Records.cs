namespace Roulette.Server.Data;

/// <summary>A user row: the profile and the wallet balance.</summary>
public sealed record UserRecord(string Id, string Username, string DisplayName, string Metadata, long Coins);

/// <summary>An e-mail credential: the PBKDF2-SHA256 hash, its salt and round count.</summary>
public sealed record EmailCredential(string Email, string UserId, byte[] Hash, byte[] Salt, int Iterations);

/// <summary>Everything a new account starts with, written in one transaction.</summary>
public sealed record NewAccount(
    string Username,
    string DisplayName,
    string Metadata,
    long StartingCoins,
    IReadOnlyList<StorageWrite> Storage);

/// <summary>A storage object to write for a user.</summary>
public sealed record StorageWrite(string Collection, string Key, string Value);

/// <summary>A storage object as stored: <see cref="Version"/> grows by one on every write.</summary>
public sealed record StorageRecord(string Collection, string Key, string UserId, string Value, long Version);

/// <summary>One coin movement of a wallet (TableId empty) or of a stack at a table.</summary>
public sealed record LedgerRow(string UserId, string TableId, long Delta, long BalanceAfter, string Reason, long At);

/// <summary>What a credit that is limited by time produced.</summary>
public enum CreditOutcome
{
    Credited,
    NotDue,
    CapReached,
    UnknownUser,
}

/// <summary>The outcome and the wallet after it (unchanged unless credited); NextDue for free chips.</summary>
public readonly record struct CreditResult(CreditOutcome Outcome, long Coins, long NextDue = 0);
