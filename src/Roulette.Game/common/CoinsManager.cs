/*
 * Pre-builds a pool of hidden coins on creation, then launches idle ones on request and takes each
 * back when its flight ends. AddCoins and CoinAnim both go through Animate, which draws from the
 * queue that OnCreate fills. Without a template the queue stays empty and Animate launches
 * nothing.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Tweens;

namespace Roulette.Game.Common;

/// <summary>Flies pooled coin icons from a point to a target (for example the wallet). At most the pool's size fly at once.</summary>
public sealed class CoinsManager : Component
{
    /// <summary>The icon copied for each pooled coin.</summary>
    public Template? coinTemplate;
    public SceneObject? target;
    public int maxCoins;
    /// <summary>
    /// Holds only idle, hidden coins; one in flight is out of the queue, so it can't be launched
    /// twice.
    /// </summary>
    public readonly Queue<SceneObject> coinsQueue = new();
    public float minAnimDuration = 0.5f;
    public float maxAnimDuration = 1.0f;
    public Ease easeType = Ease.OutQuad;
    public float spread;
    public Vector3 targetPosition;
    public SceneObject? TransfromFrom;

    private int _c;
    private readonly Random _random = new();

    /// <summary>
    /// Rises by one per landed coin, so dropped coins are not counted.
    /// </summary>
    public int Coins
    {
        get => _c;
        set => _c = value;
    }

    protected override void OnCreate()
    {
        // Read once here: a target that moves later is not followed unless targetPosition is set
        // again.
        if (target is not null) targetPosition = new Vector3(target.Position, 0);
        if (coinTemplate is null) return;
        for (var i = 0; i < maxCoins; i++)
        {
            var coin = coinTemplate.Instantiate(SceneObject);
            coin.SetActive(false);
            coinsQueue.Enqueue(coin);
        }
    }

    public void AddCoins(Vector3 collectedCoinPosition, int amount) => Animate(collectedCoinPosition, amount);

    public void CoinAnim()
    {
        if (TransfromFrom is null) return;
        Animate(new Vector3(TransfromFrom.Position, 0), 40);
    }

    public void Animate(Vector3 collectedCoinPosition, int amount)
    {
        for (var i = 0; i < amount; i++)
        {
            // Coins beyond the idle ones are dropped, not queued.
            if (coinsQueue.Count == 0) continue;
            var coin = coinsQueue.Dequeue();
            coin.SetActive(true);
            // Sideways only, from -spread up to just under +spread.
            var offset = (float)(_random.NextDouble() * 2 - 1) * spread;
            coin.Position = new Vector2(collectedCoinPosition.X + offset, collectedCoinPosition.Y);
            // Random per coin, so a batch lands staggered: with the defaults, a draw of 0.5 gives
            // 0.75.
            var duration = minAnimDuration + (float)_random.NextDouble() * (maxAnimDuration - minAnimDuration);
            coin.MoveTo(new Vector2(targetPosition.X, targetPosition.Y), duration)
                .SetEase(easeType)
                .OnComplete(() =>
                {
                    coin.SetActive(false);
                    coinsQueue.Enqueue(coin);
                    Coins++;
                });
        }
    }
}
