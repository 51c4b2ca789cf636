/*
 * Turns the requested backend into one working ISecureStore: it looks for secret-tool, probes the
 * keyring with a lookup, and otherwise builds the encrypted file store. Both stores are tied to
 * the profile's config directory. An explicit Keyring request ends in a keyring or an exception,
 * never in the file.
 */
using Roulette.Engine.Logging;
using Roulette.Engine.Platform;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Security;

/// <summary>Chooses the secure store backend once, at start, for one profile's directories.</summary>
public static class SecureStoreFactory
{
    private const string Category = "secure-store";

    /// <exception cref="SecureStoreException">The keyring was asked for explicitly and does not answer.</exception>
    public static async Task<ISecureStore> OpenAsync(AppDirectories directories, SecureStoreOptions? options = null,
        CancellationToken cancellationToken = default)
    {
        options ??= new SecureStoreOptions();
        var secretServicePlatform = !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();
        if (options.Backend == SecureStoreBackend.Keyring && !secretServicePlatform)
            throw new SecureStoreException("The desktop keyring is only supported through the Secret Service on Linux.");
        // Auto on Windows or macOS skips this block and goes straight to the file.
        if (options.Backend != SecureStoreBackend.File && secretServicePlatform)
        {
            var program = ExecutablePath.Find(KeyringSecureStore.ProgramName, options.SearchPath);
            if (program is not null)
            {
                var keyring = new KeyringSecureStore(program, directories.ConfigDirectory, options.KeyringTimeout);
                // AnswersAsync reports a timeout or a failed start as false rather than throwing,
                // which lets Auto fall through to the file.
                if (await keyring.AnswersAsync(cancellationToken))
                {
                    Log.Info($"Secure store: desktop keyring through {program}", Category);
                    return keyring;
                }
            }
            else
            {
                Log.Info($"Secure store: {KeyringSecureStore.ProgramName} not found on PATH", Category);
            }
            // Reached both when the program is missing and when the probe failed; only Auto
            // continues past here.
            if (options.Backend == SecureStoreBackend.Keyring)
                throw new SecureStoreException("The desktop keyring was asked for but does not answer.");
        }
        var file = new FileSecureStore(directories.ConfigDirectory, options.Time);
        Log.Info($"Secure store: encrypted file {file.SecretsPath}", Category);
        return file;
    }
}
