using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Game;

/// <summary>
/// The desktop's adverts: no ad network, only the game's own house adverts promoting its features, drawn as a
/// full-screen panel (<see cref="HouseAdPanel"/>). An advert is "loaded" one frame after it is asked for, as a
/// network would answer; showing takes the loaded one, so a second show without a new load fails.
/// </summary>
public sealed class HouseAds(GameEngine engine, HouseAdSettings settings) : IAdNetwork
{
    /// <summary>What a watched house video reports. The server pays its own fixed reward whatever this says.</summary>
    public static readonly AdReward VideoReward = new("coins", 200);

    private HouseAdPanel? _panel;
    private int _nextFeature;

    public bool IsInitialized { get; private set; }
    public bool IsInterstitialReady { get; private set; }
    public bool IsRewardedReady { get; private set; }
    public bool IsBannerShown => _panel is { IsDestroyed: false, IsBannerShown: true };

    /// <summary>The panel, once an advert or banner has been shown.</summary>
    public HouseAdPanel? Panel => _panel is { IsDestroyed: false } ? _panel : null;

    public event Action? Initialized;
    public event Action? InterstitialLoaded;
    public event Action? InterstitialShown;
    public event Action? InterstitialClosed;
    public event Action? InterstitialShowFailed;
    public event Action? RewardedLoaded;
    // House videos are part of the game, so loading one never fails.
    public event Action<string>? RewardedLoadFailed { add { } remove { } }
    public event Action? RewardedShown;
    public event Action<AdReward>? RewardedCompleted;
    public event Action? RewardedClosed;
    public event Action? RewardedShowFailed;

    public void Initialize(bool userConsent)
    {
        if (IsInitialized) return;
        // House adverts track nobody, so consent changes nothing here.
        IsInitialized = true;
        engine.Scheduler.After(0, () => Initialized?.Invoke());
    }

    public void LoadInterstitial() => engine.Scheduler.After(0, () =>
    {
        if (IsInterstitialReady) return;
        IsInterstitialReady = true;
        InterstitialLoaded?.Invoke();
    });

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady || PanelShowing())
        {
            Log.Info("House advert: no interstitial to show");
            engine.Scheduler.After(0, () => InterstitialShowFailed?.Invoke());
            return;
        }
        IsInterstitialReady = false;
        EnsurePanel().Show(_nextFeature++, settings.InterstitialSeconds, rewarded: false, completed: null,
            closed: () => InterstitialClosed?.Invoke());
        InterstitialShown?.Invoke();
    }

    public void ShowBanner() => EnsurePanel().SetBanner(true);

    public void HideBanner() => Panel?.SetBanner(false);

    public void LoadRewarded() => engine.Scheduler.After(0, () =>
    {
        if (IsRewardedReady) return;
        IsRewardedReady = true;
        RewardedLoaded?.Invoke();
    });

    public void ShowRewarded()
    {
        if (!IsRewardedReady || PanelShowing())
        {
            engine.Scheduler.After(0, () => RewardedShowFailed?.Invoke());
            return;
        }
        IsRewardedReady = false;
        EnsurePanel().Show(_nextFeature++, settings.RewardedSeconds, rewarded: true,
            completed: () => RewardedCompleted?.Invoke(VideoReward),
            closed: () => RewardedClosed?.Invoke());
        RewardedShown?.Invoke();
    }

    private bool PanelShowing() => Panel is { IsShowing: true };

    private HouseAdPanel EnsurePanel() => Panel ?? (_panel = HouseAdPanel.Create(engine));
}
