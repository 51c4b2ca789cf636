using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Game.Common;

namespace Roulette.Game.Session;

/// <summary>
/// The lobby's account refresh: fetches the account, wipes the stored preferences except the sign-in
/// kind, the e-mail address and the chat-pack counters, and writes the account's profile and wallet
/// values back into the preferences, where the other screens read them.
/// </summary>
public sealed class getUserAccount : Component
{
    public Roulette.Net.Session? session;

    private static readonly string[] _survivingStrings = [PrefKeys.LoginAs, PrefKeys.Email];
    private static readonly string[] _survivingInts = [PrefKeys.ChatPack(1), PrefKeys.ChatPack(2), PrefKeys.ChatPack(3), PrefKeys.ChatPack(4)];

    /// <summary>Always true: a failure leaves the preferences as they were and the lobby goes on with them.</summary>
    public async Task<bool> GetUserAccount()
    {
        try
        {
            var manager = SessionManager.instance ?? throw new InvalidOperationException("no session manager");
            session = manager.Session ?? throw new InvalidOperationException("no session");
            var account = await manager.Client.GetAccountAsync(session);
            // Both texts are read before anything is deleted, so a bad text loses nothing.
            var wallet = userWallet.Parse(account.Wallet);
            var meta = userMetaData.Parse(account.User.Metadata);

            var prefs = GameServices.Prefs;
            var strings = _survivingStrings.Select(k => (k, prefs.GetString(k))).ToArray();
            var ints = _survivingInts.Select(k => (k, prefs.GetInt(k))).ToArray();

            prefs.DeleteAll();
            foreach (var (key, value) in strings) prefs.SetString(key, value);
            foreach (var (key, value) in ints) prefs.SetInt(key, value);

            prefs.SetString(PrefKeys.Username, account.User.Username);
            prefs.SetString(PrefKeys.DisplayName, account.User.DisplayName);
            prefs.SetString(PrefKeys.WalletCoins, wallet.coins);
            prefs.SetString(PrefKeys.AvatarName, meta.avatarName);
            prefs.SetString(PrefKeys.FlagName, meta.flagName);
            prefs.SetString(PrefKeys.CollectFreeChips, meta.collectFreeChips);
            prefs.SetString(PrefKeys.SpinningWheelTimer, meta.spinningWheelTimer);
            // The session token is stored as a secret; it goes with the preferences (the password stays).
            // Deleted last, so a failing secure store cannot cost the values written back above.
            await SessionManager.DeleteStoredTokenAsync();
        }
        catch (Exception e)
        {
            Log.Warning("Couldn't refresh the account: " + SessionManager.Describe(e));
        }
        return true;
    }

    /// <summary>Sets the rewarded-ad counters of the eight avatars to 0.</summary>
    public void initliazeAdPrefs()
    {
        for (var i = 1; i <= 8; i++) GameServices.Prefs.SetInt(PrefKeys.AvatarCount(i), 0);
    }
}
