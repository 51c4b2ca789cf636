namespace Roulette.Engine.Security;

/// <summary>
/// Secrets of this user and profile (the e-mail password, a session token), kept by the desktop keyring
/// or an encrypted file. Secrets never go to the log or to the preference file.
/// </summary>
public interface ISecureStore
{
    /// <summary>A short name of the backend for diagnostics ("keyring" or "file").</summary>
    string BackendName { get; }

    /// <summary>The secret under <paramref name="key"/>, or null when there is none.</summary>
    /// <exception cref="SecureStoreException">The backend failed.</exception>
    Task<string?> GetAsync(string key, CancellationToken cancellationToken = default);

    /// <exception cref="SecureStoreException">The backend failed; the earlier secret may still be there.</exception>
    Task SetAsync(string key, string secret, CancellationToken cancellationToken = default);

    /// <summary>Removes the secret; nothing happens when there is none.</summary>
    /// <exception cref="SecureStoreException">The backend failed.</exception>
    Task DeleteAsync(string key, CancellationToken cancellationToken = default);
}
