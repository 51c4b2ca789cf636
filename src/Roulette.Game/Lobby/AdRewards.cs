using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Game;

/// <summary>
/// Hands out what a closed interstitial earned: the pending unlocks of the lobby (avatar, flag, emoji item, chat
/// pack) and the coins of the watch button, in that order, each marker cleared as it is paid. Subscribed once
/// for the run by <see cref="AdsManager"/>; it finds the live lobby's parts when an event arrives.
/// </summary>
public sealed class AdRewards
{
    private readonly GameEngine _engine;
    private readonly IAdNetwork _network;

    public AdRewards(GameEngine engine, IAdNetwork network)
    {
        _engine = engine;
        _network = network;
        network.Initialized += OnInitialized;
        network.InterstitialLoaded += OnInterstitialLoaded;
        network.InterstitialClosed += OnInterstitialClosed;
        network.InterstitialShowFailed += OnInterstitialShowFailed;
        network.InterstitialShown += () => Log.Info("interstitial shown");
        network.RewardedShown += WatchAdsEnable;
        network.RewardedCompleted += _ => WatchAdsEnable();
        network.RewardedClosed += WatchAdsEnable;
        network.RewardedShowFailed += WatchAdsEnable;
        network.RewardedLoadFailed += _ => WatchAdsEnable();
    }

    private SessionManager? Sessions => _engine.Instances.Find<SessionManager>();

    /// <summary>Shows an interstitial for the watch button, which waits unclickable until it ends.</summary>
    public void ShowAd()
    {
        _engine.Instances.Find<WatchForCoinsButton>()?.WatchAdsDisable();
        _network.ShowInterstitial();
    }

    private void OnInitialized()
    {
        if (_network.IsInterstitialReady) return;
        _network.LoadInterstitial();
        _network.LoadRewarded();
    }

    // A loaded advert waits for its moment (an unlock, coins, the end of a later lobby start): shown the moment
    // it loads, it would cover the lobby before the player has done anything there.
    private void OnInterstitialLoaded() => Log.Info("interstitial loaded");

    private void OnInterstitialClosed()
    {
        if (!_network.IsInterstitialReady) _network.LoadInterstitial();
        if (Sessions is { CheckLobbyAd: 0 } sessions) sessions.CheckLobbyAd = 1;

        var profile = _engine.Instances.Find<ProfilePanel>();
        var emojis = _engine.Instances.Find<EmojiPacks>();
        var chats = _engine.Instances.Find<ChatPacks>();
        var watch = _engine.Instances.Find<WatchForCoinsButton>();
        if (profile is null || emojis is null || chats is null || watch is null) return;

        if (ProfilePanel.AvatarNumber(profile.PendingAvatar) is { } avatar)
        {
            var count = profile.PendingAvatarCount;
            profile.PendingAvatar = "";
            profile.PurchasedAvatarOnAds(avatar, count);
        }
        if (profile.PendingFlagMarker == ProfilePanel.FlagPendingMarker)
        {
            profile.PendingFlagMarker = 0;
            profile.PurchasedFlagsOnAds(profile.PendingFlag);
        }
        if (watch.WatchAdStatus == 1)
        {
            watch.WatchAdStatus = 0;
            _ = watch.VideoAdCoins();
        }
        watch.WatchAdsEnable();
        Pay(emojis);
        Pay(chats);
    }

    private static void Pay(PackList packs)
    {
        if (packs.PendingMarker != packs.PendingValue) return;
        packs.PendingMarker = 0;
        packs.AfterAd(packs.PendingName);
    }

    /// <summary>An advert that never showed pays nothing, now or with a later advert: every marker goes.</summary>
    private void OnInterstitialShowFailed()
    {
        Log.Info("interstitial failed to show");
        _engine.Instances.Find<ProfilePanel>()?.ClearPendingUnlocks();
        _engine.Instances.Find<EmojiPacks>()?.ClearPending();
        _engine.Instances.Find<ChatPacks>()?.ClearPending();
        if (_engine.Instances.Find<WatchForCoinsButton>() is { } watch)
        {
            watch.WatchAdStatus = 0;
            watch.WatchAdsEnable();
        }
        _engine.Instances.Find<ProfilePanel>()?.RefreshAvatars();
    }

    private void WatchAdsEnable() => _engine.Instances.Find<WatchForCoinsButton>()?.WatchAdsEnable();
}
