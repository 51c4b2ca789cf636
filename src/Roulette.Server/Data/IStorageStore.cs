using System.Text.Json.Nodes;

namespace Roulette.Server.Data;

/// <summary>Storage objects of users, and profile edits that change metadata and objects together.</summary>
public interface IStorageStore
{
    Task<IReadOnlyList<StorageRecord>> ReadStorageAsync(string userId, IReadOnlyList<(string Collection, string Key)> ids);

    /// <summary>
    /// Runs <paramref name="edit"/> on the user's metadata and on the named storage objects inside one
    /// transaction; the edit returns false to change nothing. Returns the wallet, or null when refused or unknown.
    /// </summary>
    Task<long?> EditProfileAsync(string userId, IReadOnlyList<(string Collection, string Key)> objects, Func<JsonObject, IList<JsonNode?>, bool> edit);
}
