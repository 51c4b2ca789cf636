namespace Roulette.Game;

/// <summary>
/// The adverts the game shows: interstitials (the lobby's unlocks and its coin reward), banners (the table) and
/// rewarded videos. Every event is raised on the engine's main thread. A network only reports what happened;
/// coins are credited by the server ("watchads"), never by an amount an advert names.
/// </summary>
public interface IAdNetwork
{
    bool IsInitialized { get; }

    /// <summary>Starts the network; <see cref="Initialized"/> follows. Consent is the player's choice about tracking.</summary>
    void Initialize(bool userConsent);

    event Action? Initialized;

    bool IsInterstitialReady { get; }
    void LoadInterstitial();

    /// <summary>Shows a loaded interstitial; with none loaded, <see cref="InterstitialShowFailed"/> follows.</summary>
    void ShowInterstitial();

    event Action? InterstitialLoaded;
    event Action? InterstitialShown;
    event Action? InterstitialClosed;
    event Action? InterstitialShowFailed;

    bool IsBannerShown { get; }
    void ShowBanner();
    void HideBanner();

    bool IsRewardedReady { get; }
    void LoadRewarded();

    /// <summary>Shows a loaded rewarded video; with none loaded, <see cref="RewardedShowFailed"/> follows.</summary>
    void ShowRewarded();

    event Action? RewardedLoaded;
    event Action<string>? RewardedLoadFailed;
    event Action? RewardedShown;
    /// <summary>The player watched to the end.</summary>
    event Action<AdReward>? RewardedCompleted;
    event Action? RewardedClosed;
    event Action? RewardedShowFailed;
}
