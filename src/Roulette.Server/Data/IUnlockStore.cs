namespace Roulette.Server.Data;

/// <summary>Items users unlocked (chat packs, emoji items).</summary>
public interface IUnlockStore
{
    /// <summary>Records that the user unlocked an item of a kind (idempotent).</summary>
    Task RecordUnlockAsync(string userId, string kind, string name);

    Task<IReadOnlyList<string>> UnlocksAsync(string userId, string kind);
}
