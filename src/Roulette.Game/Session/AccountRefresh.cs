using Roulette.Engine.Logging;
using Roulette.Net;

namespace Roulette.Game;

/// <summary>
/// The lobby's account refresh: fetches the account, wipes the stored preferences except the sign-in
/// kind, the e-mail address and the chat-pack counters, and writes the account's profile and wallet
/// values back into the preferences, where the other screens read them.
/// </summary>
public sealed class AccountRefresh : GameComponent
{
    private static readonly string[] _survivingStrings = [PrefKeys.LoginAs, PrefKeys.Email];
    private static readonly string[] _survivingInts = [PrefKeys.ChatPack(1), PrefKeys.ChatPack(2), PrefKeys.ChatPack(3), PrefKeys.ChatPack(4)];
    // The player's sound settings belong to this machine, not to the account: kept when they were set.
    private static readonly string[] _keptSettings = [PrefKeys.EffectsVolume, PrefKeys.MusicVolume, PrefKeys.Muted];

    /// <summary>The session the last refresh read the account with.</summary>
    public Session? Session { get; private set; }

    /// <summary>True when the last refresh failed, so the preferences hold what an earlier one stored.</summary>
    public bool LastRefreshFailed { get; private set; }

    /// <summary>Always true: a failure leaves the preferences as they were and the lobby goes on with them.</summary>
    public async Task<bool> RefreshAsync()
    {
        LastRefreshFailed = true;
        try
        {
            var manager = Services.Sessions ?? throw new InvalidOperationException("no session manager");
            Session = manager.Session ?? throw new InvalidOperationException("no session");
            var account = await manager.Client.GetAccountAsync(Session);
            // Both texts are read before anything is deleted, so a bad text loses nothing.
            var wallet = UserWallet.Parse(account.Wallet);
            var meta = UserMetadata.Parse(account.User.Metadata);

            var prefs = Services.Prefs;
            var strings = _survivingStrings.Select(k => (k, prefs.GetString(k))).ToArray();
            var ints = _survivingInts.Select(k => (k, prefs.GetInt(k)))
                .Concat(_keptSettings.Where(prefs.HasKey).Select(k => (k, prefs.GetInt(k)))).ToArray();

            prefs.DeleteAll();
            foreach (var (key, value) in strings) prefs.SetString(key, value);
            foreach (var (key, value) in ints) prefs.SetInt(key, value);

            prefs.SetString(PrefKeys.Username, account.User.Username);
            prefs.SetString(PrefKeys.DisplayName, account.User.DisplayName);
            prefs.SetString(PrefKeys.WalletCoins, wallet.Coins);
            prefs.SetString(PrefKeys.AvatarName, meta.AvatarName);
            prefs.SetString(PrefKeys.FlagName, meta.FlagName);
            prefs.SetString(PrefKeys.CollectFreeChips, meta.CollectFreeChips);
            prefs.SetString(PrefKeys.SpinningWheelTimer, meta.SpinningWheelTimer);
            // The session token is stored as a secret; it goes with the preferences (the password stays).
            // Deleted last, so a failing secure store cannot cost the values written back above.
            await StoredSecret.Token.DeleteAsync(Services.Secrets);
            LastRefreshFailed = false;
        }
        catch (Exception e)
        {
            Log.Warning("Couldn't refresh the account: " + ErrorDescriber.Describe(e));
        }
        return true;
    }

    /// <summary>Sets the rewarded-ad counters of the eight avatars to 0.</summary>
    public void InitializeAdPrefs()
    {
        for (var i = 1; i <= 8; i++) Services.Prefs.SetInt(PrefKeys.AvatarCount(i), 0);
    }
}
