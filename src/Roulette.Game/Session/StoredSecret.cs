using Roulette.Engine.Logging;
using Roulette.Engine.Security;

namespace Roulette.Game;

/// <summary>
/// One secret of the game in the secure store (never among the preferences): the e-mail password or the
/// session token. A failing store is logged and does not stop a sign-in: only the automatic sign-in at
/// the next start is lost.
/// </summary>
internal sealed class StoredSecret(string key, string what)
{
    public static readonly StoredSecret Password = new(PrefKeys.Password, "password");
    public static readonly StoredSecret Token = new(PrefKeys.AuthToken, "session token");

    public async Task StoreAsync(ISecureStore secrets, string value)
    {
        try { await secrets.SetAsync(key, value); }
        catch (SecureStoreException e) { Log.Warning($"Couldn't store the {what}: " + ErrorDescriber.Describe(e)); }
    }

    /// <summary>The stored value, or null when there is none or the store fails.</summary>
    public async Task<string?> ReadAsync(ISecureStore secrets)
    {
        try { return await secrets.GetAsync(key); }
        catch (SecureStoreException e)
        {
            Log.Warning($"Couldn't read the stored {what}: " + ErrorDescriber.Describe(e));
            return null;
        }
    }

    public async Task DeleteAsync(ISecureStore secrets)
    {
        try { await secrets.DeleteAsync(key); }
        catch (SecureStoreException e) { Log.Warning($"Couldn't remove the stored {what}: " + ErrorDescriber.Describe(e)); }
    }
}
