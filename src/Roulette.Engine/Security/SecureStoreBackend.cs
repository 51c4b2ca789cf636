namespace Roulette.Engine.Security;

public enum SecureStoreBackend
{
    /// <summary>The desktop keyring when one answers, otherwise the encrypted file.</summary>
    Auto,
    Keyring,
    File,
}
