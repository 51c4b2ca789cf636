
namespace Roulette.Game.Tests;

/// <summary>
/// An ad network the test plays: it records what the game asks for, and the test says when an advert closes,
/// fails or pays, on the test's (main) thread, as a real network's events would arrive.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private readonly List<string> _calls = [];

    /// <summary>Every call the game made, in order ("Initialize(True)", "ShowInterstitial", …).</summary>
    public IReadOnlyList<string> Calls => _calls;

    public int Count(string call) => _calls.Count(c => c == call);

    public bool IsInitialized { get; private set; }
    public bool IsInterstitialReady { get; set; } = true;
    public bool IsRewardedReady { get; set; } = true;
    public bool IsBannerShown { get; private set; }

    /// <summary>True between a show and the test's close or failure.</summary>
    public bool InterstitialShowing { get; private set; }
    public bool RewardedShowing { get; private set; }

    public event Action? Initialized;
    public event Action? InterstitialLoaded;
    public event Action? InterstitialShown;
    public event Action? InterstitialClosed;
    public event Action? InterstitialShowFailed;
    public event Action? RewardedLoaded;
    public event Action<string>? RewardedLoadFailed;
    public event Action? RewardedShown;
    public event Action<AdReward>? RewardedCompleted;
    public event Action? RewardedClosed;
    public event Action? RewardedShowFailed;

    public void Initialize(bool userConsent)
    {
        _calls.Add($"Initialize({userConsent})");
        IsInitialized = true;
    }

    public void LoadInterstitial() => _calls.Add("LoadInterstitial");

    public void ShowInterstitial()
    {
        _calls.Add("ShowInterstitial");
        InterstitialShowing = true;
        InterstitialShown?.Invoke();
    }

    public void ShowBanner() { _calls.Add("ShowBanner"); IsBannerShown = true; }
    public void HideBanner() { _calls.Add("HideBanner"); IsBannerShown = false; }
    public void LoadRewarded() => _calls.Add("LoadRewarded");

    public void ShowRewarded()
    {
        _calls.Add("ShowRewarded");
        RewardedShowing = true;
        RewardedShown?.Invoke();
    }

    public void RaiseInitialized() => Initialized?.Invoke();
    public void RaiseInterstitialLoaded() => InterstitialLoaded?.Invoke();
    public void RaiseRewardedLoaded() => RewardedLoaded?.Invoke();

    /// <summary>The player closes the interstitial.</summary>
    public void CloseInterstitial()
    {
        InterstitialShowing = false;
        InterstitialClosed?.Invoke();
    }

    public void FailInterstitial()
    {
        InterstitialShowing = false;
        InterstitialShowFailed?.Invoke();
    }

    /// <summary>The player watches the video to its end (the network names <paramref name="amount"/>) and closes it.</summary>
    public void FinishRewarded(double amount = 200)
    {
        RewardedShowing = false;
        RewardedCompleted?.Invoke(new AdReward("coins", amount));
        RewardedClosed?.Invoke();
    }

    public void FailRewardedLoad(string message) => RewardedLoadFailed?.Invoke(message);
    public void FailRewardedShow() { RewardedShowing = false; RewardedShowFailed?.Invoke(); }
}
