
/*
 * Runs the house adverts on a stepped clock, so countdowns of 5 and 15 seconds take no real
 * waiting. An advert is loaded, the host is stepped, the advert is shown, and its panel is closed
 * through the close button. The events raised on the way are collected and compared, which also
 * checks their order: the reward comes before the close.
 */
namespace Roulette.Game.Tests;

/// <summary>The desktop's house adverts on the stepped clock: a countdown first, then a close that reports once.</summary>
public sealed class HouseAdsTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    private readonly GameHarness _game = new(server.Port);

    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 15)]
    public void An_advert_can_be_closed_only_after_its_countdown(bool rewarded, double seconds)
    {
        var ads = new HouseAds(_game.Engine, new HouseAdSettings());
        var events = new List<string>();
        ads.InterstitialClosed += () => events.Add("closed");
        ads.RewardedCompleted += r => events.Add("paid " + r.Amount);
        ads.RewardedClosed += () => events.Add("closed");
        if (rewarded) ads.LoadRewarded(); else ads.LoadInterstitial();
        _game.Host.Step();
        if (rewarded) ads.ShowRewarded(); else ads.ShowInterstitial();

        var panel = ads.Panel!;
        // Stops half a second early, at 4.5 of 5 or 14.5 of 15 seconds. The remaining 0.5 s is
        // shown rounded up as 1, and a click on the hidden button must raise no event.
        _game.Host.RunFor(seconds - 0.5);
        Assert.True(panel.IsShowing);
        Assert.False(panel.CloseButton.SceneObject.ActiveInHierarchy);
        panel.CloseButton.Click();
        Assert.Empty(events);
        Assert.Contains("in 1 s", _game.Find("HouseAd/Countdown").GetComponent<Roulette.Engine.Ui.TextLabel>()!.Text);

        _game.Host.RunFor(1);
        Assert.True(panel.CloseButton.SceneObject.ActiveInHierarchy);
        panel.CloseButton.Click();
        // The second click finds the panel closed already and must not report again.
        panel.CloseButton.Click();

        Assert.False(panel.IsShowing);
        Assert.Equal(rewarded ? ["paid 200", "closed"] : ["closed"], events);
    }

    [Fact]
    public void Showing_without_a_loaded_advert_fails_and_a_shown_one_must_be_loaded_again()
    {
        // A countdown of zero lets the close button work at once, without running the clock first.
        var ads = new HouseAds(_game.Engine, new HouseAdSettings { InterstitialSeconds = 0 });
        var failed = 0;
        ads.InterstitialShowFailed += () => failed++;
        ads.ShowInterstitial();
        _game.Host.Step();
        Assert.Equal(1, failed);

        ads.LoadInterstitial();
        _game.Host.Step();
        Assert.True(ads.IsInterstitialReady);
        ads.ShowInterstitial();
        // Showing uses up the loaded advert, so the show after the close fails and brings the
        // count to 2.
        Assert.False(ads.IsInterstitialReady);
        ads.Panel!.CloseButton.Click();
        ads.ShowInterstitial();
        _game.Host.Step();
        Assert.Equal(2, failed);
    }

    public void Dispose()
    {
        _game.Dispose();
        GameHarness.DeleteRoot(_game.Root);
    }
}
