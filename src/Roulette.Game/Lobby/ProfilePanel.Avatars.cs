using Roulette.Engine.Logging;

namespace Roulette.Game;

public sealed partial class ProfilePanel
{
    public const string AvatarTag = "avatars";
    public const int AvatarCount = 8;

    /// <summary>Owned avatars, rebuilt by every refresh.</summary>
    public List<string> PurchasedAvatars { get; } = [];

    /// <summary>The avatar an advert is being watched for ("" when none), and the adverts it still needed.</summary>
    public string PendingAvatar { get; set; } = "";
    public int PendingAvatarCount { get; set; }

    /// <summary>Refreshes the avatar buttons from the server's list; a failed read or parse fails the task.</summary>
    public async Task<bool> InitializeAvatars()
    {
        PurchasedAvatars.Clear();
        var items = Engine.FindObjectsWithTag(AvatarTag, includeHidden: true, orderByName: true);
        var lists = await ReadListAsync("Avatars", "avatars");
        ApplyLooks(items, lists, PurchasedAvatars,
            select: name => { Click(); Selection = SelectInGameCurrencyAvatar(name, 9); },
            unlock: name => TestAds(GetAvatarAdValue(name), name),
            remaining: GetAvatarAdValue);
        return true;
    }

    /// <summary>Adverts still needed for an avatar: 1 less the adverts counted; −1 for a name that is no avatar.</summary>
    public int GetAvatarAdValue(string name) =>
        AvatarNumber(name) is { } n ? 1 - Services.Prefs.GetInt(PrefKeys.AvatarCount(n)) : -1;

    /// <summary>Starts unlocking <paramref name="avatarName"/> by an advert.</summary>
    public void TestAds(int count, string avatarName)
    {
        SetButtonsInteractable(AvatarTag, false);
        PendingAvatar = avatarName;
        PendingAvatarCount = count;
        ClearPendingFlag();
        Click();
        ShowInterstitial();
    }

    /// <summary>
    /// Finishes an advert unlock of avatar <paramref name="number"/> (1 to 8): counts the advert and, when that
    /// was the last one needed, selects the avatar through the server.
    /// </summary>
    public void PurchasedAvatarOnAds(int number, int count)
    {
        // Avatars 2 and 3 come with one more advert.
        if (number is 2 or 3) ShowInterstitial();
        var key = PrefKeys.AvatarCount(number);
        var name = "avatar" + number;
        if (Services.Prefs.GetInt(key) < count)
        {
            Services.Prefs.SetInt(key, Services.Prefs.GetInt(key) + 1);
            if (GetAvatarAdValue(name) is var left and > 0)
            {
                var item = Engine.FindObject(name, includeHidden: true);
                if (item is not null && ItemButton(item) is { } button) SetLook(button, Neutral, WatchPrefix + left, true, () => TestAds(left, name));
                EnableAvatarsButtons();
            }
        }
        if (count <= Services.Prefs.GetInt(key)) Selection = SelectInGameCurrencyAvatar(name, number);
        else EnableAvatarsButtons();
    }

    /// <summary>Asks the server to select <paramref name="picName"/>; <paramref name="t"/> only says who asked (9: an owned one).</summary>
    public async Task<bool> SelectInGameCurrencyAvatar(string picName, int t)
    {
        try
        {
            var balance = await LobbyCalls.RpcAsync(Services, "SelectInGameCurrencyAvatar", LobbyCalls.OneMember("AVATARNAME", picName));
            ShowEverywhere("PlayerProfile", DisplayImage, "images/" + picName);
            Engine.Instances.Find<Lobby>()?.SetPlayerWalletCoins(balance);
            Services.Prefs.SetString(PrefKeys.AvatarName, picName);
            Log.Info($"avatar selected {picName} ({t})");
        }
        catch (Exception e)
        {
            LogFailure("avatar not selected", e);
            Notify("The avatar could not be changed. Please try again.");
        }
        // Either way the buttons follow the server's list again (after an advert they were all disabled).
        AvatarRefresh = Quietly(InitializeAvatars, "avatar refresh failed");
        await AvatarRefresh;
        return true;
    }

    /// <summary>Refreshes the avatars without anybody waiting (the buttons follow the server's list again).</summary>
    public void RefreshAvatars() => AvatarRefresh = Quietly(InitializeAvatars, "avatar refresh failed");

    public void EnableAvatarsButtons() => SetButtonsInteractable(AvatarTag, true);

    private void ClearPendingAvatar()
    {
        PendingAvatar = "";
        PendingAvatarCount = 0;
    }

    /// <summary>1 to 8 for "avatar1" to "avatar8", else null.</summary>
    internal static int? AvatarNumber(string name) =>
        name.Length == 7 && name.StartsWith("avatar", StringComparison.Ordinal) && name[6] is >= '1' and <= '8' ? name[6] - '0' : null;

    /// <summary>Runs a refresh nobody waits for, logging its failure.</summary>
    private static async Task Quietly(Func<Task<bool>> refresh, string message)
    {
        try { await refresh(); }
        catch (Exception e) { LogFailure(message, e); }
    }
}
