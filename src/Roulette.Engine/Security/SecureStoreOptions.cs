
namespace Roulette.Engine.Security;

/// <summary>How the secure store is chosen and reached.</summary>
public sealed record SecureStoreOptions
{
    public SecureStoreBackend Backend { get; init; } = SecureStoreBackend.Auto;

    /// <summary>The PATH value searched for secret-tool; null means the process's PATH.</summary>
    public string? SearchPath { get; init; }

    public TimeSpan KeyringTimeout { get; init; } = KeyringSecureStore.DefaultTimeout;

    public TimeProvider? Time { get; init; }
}
