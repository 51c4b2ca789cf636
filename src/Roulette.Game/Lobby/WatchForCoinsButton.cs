using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>The watch panel's button for coins: one interstitial watched to its end, then the server pays its fixed reward.</summary>
public sealed class WatchForCoinsButton : GameComponent
{
    public const string Reward = "200";

    public Button? WatchAd { get; set; }

    /// <summary>1 while an advert watched for coins is pending, else 0.</summary>
    public int WatchAdStatus { get; set; }

    /// <summary>The last payment, for a host that waits on it.</summary>
    public Task PaymentTask { get; private set; } = Task.CompletedTask;

    protected override void OnCreate() => Engine.Instances.Register(this);

    public void OnClickWatchVideoBtn()
    {
        WatchAdStatus = 1;
        Services.Sounds?.PlaySound(SoundIds.Click);
        Engine.Instances.Find<AdsManager>()?.Rewards.ShowAd();
    }

    /// <summary>Asks the server for the advert's coins and shows the balance it answers.</summary>
    public Task VideoAdCoins() => PaymentTask = AdPayment.PayAsync(this, Reward);

    public void WatchAdsEnable()
    {
        if (WatchAd is not null) WatchAd.Interactable = true;
    }

    public void WatchAdsDisable()
    {
        if (WatchAd is not null) WatchAd.Interactable = false;
    }
}
