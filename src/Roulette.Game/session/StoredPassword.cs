using Roulette.Engine.Logging;
using Roulette.Engine.Security;
using Roulette.Game.Common;

namespace Roulette.Game.Session;

/// <summary>
/// The e-mail password in the secure store. A failing store is logged and does not stop a sign-in: only
/// the automatic login at the next start is lost.
/// </summary>
internal static class StoredPassword
{
    public static async Task StoreAsync(string password)
    {
        try { await GameServices.Secrets.SetAsync(PrefKeys.Password, password); }
        catch (SecureStoreException e) { Log.Warning("Couldn't store the password: " + SessionManager.Describe(e)); }
    }

    /// <summary>The stored password, or the empty string when there is none or the store fails.</summary>
    public static async Task<string> ReadAsync()
    {
        try { return await GameServices.Secrets.GetAsync(PrefKeys.Password) ?? ""; }
        catch (SecureStoreException e)
        {
            Log.Warning("Couldn't read the stored password: " + SessionManager.Describe(e));
            return "";
        }
    }

    public static async Task DeleteAsync()
    {
        try { await GameServices.Secrets.DeleteAsync(PrefKeys.Password); }
        catch (SecureStoreException e) { Log.Warning("Couldn't remove the stored password: " + SessionManager.Describe(e)); }
    }
}
