namespace Roulette.Game;

public sealed partial class ProfilePanel
{
    public const string FlagTag = "flags";
    public const int FlagPendingMarker = 99;

    /// <summary>Owned flags, rebuilt by every refresh.</summary>
    public List<string> PurchasedFlags { get; } = [];

    /// <summary><see cref="FlagPendingMarker"/> while an advert is watched for <see cref="PendingFlag"/>, else 0.</summary>
    public int PendingFlagMarker { get; set; }
    public string PendingFlag { get; set; } = "";

    /// <summary>Refreshes the flag buttons from the server's list; a failed read or parse fails the task.</summary>
    public async Task<bool> InitializeFlag()
    {
        PurchasedFlags.Clear();
        var items = Engine.FindObjectsWithTag(FlagTag, includeHidden: true, orderByName: true);
        var lists = await ReadListAsync("Flags", "flags");
        ApplyLooks(items, lists, PurchasedFlags,
            select: name => { Click(); Selection = SelectFlag(name); },
            unlock: FlagTestAds,
            remaining: GetFlagAdValue);
        return true;
    }

    /// <summary>
    /// Adverts still needed for a flag: one for every flag, less the advert counted for the flags that keep a
    /// counter. A flag without a counter still needs its one advert (never a negative count).
    /// </summary>
    public int GetFlagAdValue(string name) =>
        IsCountedFlag(name) ? Math.Max(0, 1 - Services.Prefs.GetInt(name)) : 1;

    public void FlagTestAds(string flagName)
    {
        SetButtonsInteractable(FlagTag, false);
        PendingFlag = flagName;
        PendingFlagMarker = FlagPendingMarker;
        ClearPendingAvatar();
        Click();
        ShowInterstitial();
    }

    /// <summary>Finishes an advert unlock: counts the advert where the flag keeps a counter and selects the flag.</summary>
    public void PurchasedFlagsOnAds(string flagName)
    {
        if (IsCountedFlag(flagName) && Services.Prefs.GetInt(flagName) < 1)
            Services.Prefs.SetInt(flagName, Services.Prefs.GetInt(flagName) + 1);
        Selection = SelectFlag(flagName);
    }

    public async Task<bool> SelectFlag(string flagPicName)
    {
        try
        {
            var balance = await LobbyCalls.RpcAsync(Services, "UpdatePlayerProfileFlag", LobbyCalls.OneMember("FlagName", flagPicName));
            ShowEverywhere("PlayerFlag", DisplayFlagImage, "flags/" + flagPicName);
            Engine.Instances.Find<Lobby>()?.SetPlayerWalletCoins(balance);
            Services.Prefs.SetString(PrefKeys.FlagName, flagPicName);
        }
        catch (Exception e)
        {
            LogFailure("flag not selected", e);
            Notify("The flag could not be changed. Please try again.");
        }
        FlagRefresh = Quietly(InitializeFlag, "flag refresh failed");
        await FlagRefresh;
        return true;
    }

    public void EnableFlagsButtons() => SetButtonsInteractable(FlagTag, true);

    private void ClearPendingFlag()
    {
        PendingFlag = "";
        PendingFlagMarker = 0;
    }

    /// <summary>Drops every pending unlock (an advert that failed to show pays nothing later) and frees the buttons.</summary>
    public void ClearPendingUnlocks()
    {
        ClearPendingAvatar();
        ClearPendingFlag();
        EnableAvatarsButtons();
        EnableFlagsButtons();
    }

    private static bool IsCountedFlag(string name) => PrefKeys.FlagNames.Contains(name, StringComparer.Ordinal);
}
