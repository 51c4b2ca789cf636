using System.Text.Json.Nodes;
using Roulette.Server.Bank;

namespace Roulette.Server.Data;

/// <summary>
/// The server's one store: accounts, device ids, e-mail credentials, storage objects, the wallet ledger and the
/// stacks at tables. Every coin movement is one transaction that writes the new balance and a ledger row.
/// </summary>
public interface IGameRepository : ITableBank
{
    /// <summary>Creates or migrates the schema.</summary>
    Task InitializeAsync(CancellationToken ct);

    Task<UserRecord?> GetUserAsync(string userId);

    Task<UserRecord?> FindByDeviceAsync(string deviceId);

    /// <summary>Creates the account for a device; when another call created it first, returns that one with Created false.</summary>
    Task<(UserRecord User, bool Created)> CreateDeviceAccountAsync(string deviceId, NewAccount account);

    Task<EmailCredential?> FindEmailAsync(string email);

    /// <summary>Creates an e-mail account; null when the address is already taken.</summary>
    Task<UserRecord?> CreateEmailAccountAsync(EmailCredential credential, NewAccount account);

    /// <summary>True when the user name is already used.</summary>
    Task<bool> UsernameTakenAsync(string username);

    Task<bool> UpdateDisplayNameAsync(string userId, string displayName);

    Task<IReadOnlyList<StorageRecord>> ReadStorageAsync(string userId, IReadOnlyList<(string Collection, string Key)> ids);

    /// <summary>
    /// Credits <paramref name="amount"/> when the metadata time <paramref name="dueField"/> has come, and moves it
    /// <paramref name="intervalSeconds"/> on from now, in one transaction (concurrent calls credit once).
    /// </summary>
    Task<CreditResult> CollectTimedRewardAsync(string userId, string dueField, long amount, long nowSeconds, long intervalSeconds, string reason);

    /// <summary>Credits <paramref name="amount"/> unless the user already had <paramref name="perHour"/> such credits in the last hour.</summary>
    Task<CreditResult> CreditCappedAsync(string userId, long amount, string reason, long nowSeconds, int perHour);

    /// <summary>
    /// Runs <paramref name="edit"/> on the user's metadata and on the named storage objects inside one
    /// transaction; the edit returns false to change nothing. Returns the wallet, or null when refused or unknown.
    /// </summary>
    Task<long?> EditProfileAsync(string userId, IReadOnlyList<(string Collection, string Key)> objects, Func<JsonObject, IList<JsonNode?>, bool> edit);

    /// <summary>Records that the user unlocked an item of a kind (idempotent).</summary>
    Task RecordUnlockAsync(string userId, string kind, string name, long nowSeconds);

    Task<IReadOnlyList<string>> UnlocksAsync(string userId, string kind);

    /// <summary>The user's ledger rows, oldest first.</summary>
    Task<IReadOnlyList<LedgerRow>> LedgerAsync(string userId);
}
