namespace Roulette.Game;

/// <summary>The watch panel's rewarded video: watched to its end, the server pays the reward it offers for it.</summary>
public sealed class RewardedVideoButton : GameComponent
{
    /// <summary>The last payment, for a host that waits on it.</summary>
    public Task PaymentTask { get; private set; } = Task.CompletedTask;

    public void ClickOnWatchAd()
    {
        Services.Sounds?.PlaySound(SoundIds.Click);
        Engine.Instances.Find<AdsManager>()?.ShowRewardedAd();
    }

    /// <summary>Asks the server to pay <paramref name="coins"/> (a whole number); the server refuses amounts it does not offer.</summary>
    public Task VideoAdCoins(string coins) => PaymentTask = AdPayment.PayAsync(this, coins);
}
