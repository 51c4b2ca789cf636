using System.Globalization;
using Roulette.Engine.Logging;

namespace Roulette.Game;

/// <summary>
/// The adverts of the run: one network (the platform's, or the game's own house adverts), initialised once,
/// and one <see cref="AdRewards"/> handler subscribed once, so however often the lobby is entered a watched
/// advert pays once. Kept across scene loads; the first manager wins.
/// </summary>
public sealed class AdsManager : GameComponent
{
    public IAdNetwork Network { get; private set; } = null!;
    public AdRewards Rewards { get; private set; } = null!;

    protected override void OnCreate()
    {
        if (!Engine.Instances.Register(this, keepAcrossLoads: true)) return;
        Network = Services.Machine.Ads ?? new HouseAds(Engine, Services.Settings.HouseAds);
        Rewards = new AdRewards(Engine, Network);
        Network.RewardedLoaded += () => Log.Info("Rewarded Video ad loaded successfully");
        Network.RewardedLoadFailed += message => Log.Warning("Failed to load rewarded video ad : " + message);
        Network.RewardedCompleted += OnRewarded;
        Network.RewardedClosed += () =>
        {
            Log.Info("Rewarded video has closed");
            RequestRewardedAd();
        };
    }

    protected override void OnStart() => RequestRewardedAd();

    /// <summary>Starts the network once, with the player's consent given.</summary>
    public void Initialize()
    {
        if (!Network.IsInitialized) Network.Initialize(userConsent: true);
    }

    public void ShowInterstitial() => Network.ShowInterstitial();

    public void ShowRewardedAd()
    {
        if (Network.IsRewardedReady)
        {
            Network.ShowRewarded();
        }
        else
        {
            Log.Info("Rewarded ad not loaded");
            Engine.Instances.Find<WatchForCoinsButton>()?.WatchAdsEnable();
        }
    }

    public void RequestRewardedAd() => Network.LoadRewarded();

    private void OnRewarded(AdReward reward)
    {
        if (WholeCoins(reward.Amount) is not { } coins)
        {
            Log.Warning("A rewarded video named no usable amount: " + reward.Amount.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var button = Engine.FindComponent<RewardedVideoButton>(includeHidden: true);
        if (button is not null) _ = button.VideoAdCoins(coins);
    }

    /// <summary>The amount as the server reads it: a whole decimal number, whatever the machine's culture.</summary>
    public static string? WholeCoins(double amount) =>
        double.IsFinite(amount) && amount >= 1 && amount < 1e15
            ? ((long)Math.Round(amount, MidpointRounding.AwayFromZero)).ToString(CultureInfo.InvariantCulture)
            : null;
}
