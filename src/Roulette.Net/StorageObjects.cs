namespace Roulette.Net;

/// <summary>Names one storage object to read: collection, key and owning user id.</summary>
public sealed record StorageObjectId(string Collection, string Key, string UserId);

/// <summary>A storage object as read: <see cref="Value"/> is its JSON text, <see cref="Version"/> the server's version tag.</summary>
public sealed record StorageObject(string Collection, string Key, string UserId, string Value, string Version);
