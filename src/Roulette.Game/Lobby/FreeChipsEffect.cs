using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The celebration of collected free chips: the coin burst of "CoinsParent" shows, a shower of coins flies
/// from the free-chips button into the wallet, and the free-chips sound plays.
/// </summary>
public sealed class FreeChipsEffect : GameComponent
{
    public const int ShowerCoins = 12;
    public const float FlightSeconds = 0.9f;

    /// <summary>Where the coins start (the free-chips button) and land (the wallet).</summary>
    public SceneObject? From { get; set; }
    public SceneObject? To { get; set; }

    /// <summary>The coins in flight now.</summary>
    public int CoinsInFlight { get; private set; }

    protected override void OnCreate() => Engine.Instances.Register(this);

    public void Play()
    {
        var parent = Engine.FindObject("CoinsParent", includeHidden: true);
        if (parent is { ChildCount: > 0 })
        {
            var burst = parent.GetChild(0);
            burst.SetActive(true);
            Invoke(() => { if (!burst.IsDestroyed) burst.SetActive(false); }, FlightSeconds + 0.6);
            if (From is not null && To is not null) Shower(burst, From.Position, To.Position);
        }
        Services.Sounds?.PlaySound(SoundIds.FreeChips);
    }

    private void Shower(SceneObject holder, Vector2 from, Vector2 to)
    {
        for (var i = 0; i < ShowerCoins; i++)
        {
            var coin = Engine.CreateObject("ShowerCoin", holder);
            SceneKit.Place(coin, 0, 0, 64, 64);
            var image = coin.AddComponent<Image>();
            image.HitTestTarget = false;
            Art.Show(image, "lobby/burst_coin");
            // A fan of starting points around the button, so the coins arrive one after another.
            var angle = i * MathF.Tau / ShowerCoins;
            coin.Position = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 70;
            CoinsInFlight++;
            coin.MoveTo(to, FlightSeconds).SetDelay(i * 0.04f).SetEase(Ease.InQuad).OnComplete(() =>
            {
                CoinsInFlight--;
                coin.Destroy();
            });
        }
    }
}
