using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Resources;
using Roulette.Engine.Tweens;

namespace Roulette.Game;

/// <summary>Flies pooled coin icons from a point to a target (for example the wallet). At most the pool's size fly at once.</summary>
public sealed class CoinsManager : Component
{
    private readonly Random _random = new();
    private readonly Queue<SceneObject> _coinsQueue = new();

    /// <summary>The icon copied for each pooled coin.</summary>
    public Template? CoinTemplate { get; set; }
    public SceneObject? Target { get; set; }
    public int MaxCoins { get; set; }
    /// <summary>The idle coins of the pool.</summary>
    public IReadOnlyCollection<SceneObject> CoinsQueue => _coinsQueue;
    public float MinAnimDuration { get; set; } = 0.5f;
    public float MaxAnimDuration { get; set; } = 1.0f;
    public Ease EaseType { get; set; } = Ease.OutQuad;
    public float Spread { get; set; }
    public Vector3 TargetPosition { get; set; }
    /// <summary>Where <see cref="CoinAnim"/> launches its coins from.</summary>
    public SceneObject? TransformFrom { get; set; }

    /// <summary>Coins that arrived.</summary>
    public int Coins { get; set; }

    protected override void OnCreate()
    {
        if (Target is not null) TargetPosition = new Vector3(Target.Position, 0);
        if (CoinTemplate is null) return;
        for (var i = 0; i < MaxCoins; i++)
        {
            var coin = CoinTemplate.Instantiate(SceneObject);
            coin.SetActive(false);
            _coinsQueue.Enqueue(coin);
        }
    }

    public void AddCoins(Vector3 collectedCoinPosition, int amount) => Animate(collectedCoinPosition, amount);

    public void CoinAnim()
    {
        if (TransformFrom is null) return;
        Animate(new Vector3(TransformFrom.Position, 0), 40);
    }

    public void Animate(Vector3 collectedCoinPosition, int amount)
    {
        for (var i = 0; i < amount; i++)
        {
            // Coins beyond the idle ones are dropped, not queued.
            if (_coinsQueue.Count == 0) continue;
            var coin = _coinsQueue.Dequeue();
            coin.SetActive(true);
            var offset = (float)(_random.NextDouble() * 2 - 1) * Spread;
            coin.Position = new Vector2(collectedCoinPosition.X + offset, collectedCoinPosition.Y);
            var duration = MinAnimDuration + (float)_random.NextDouble() * (MaxAnimDuration - MinAnimDuration);
            coin.MoveTo(new Vector2(TargetPosition.X, TargetPosition.Y), duration)
                .SetEase(EaseType)
                .OnComplete(() =>
                {
                    coin.SetActive(false);
                    _coinsQueue.Enqueue(coin);
                    Coins++;
                });
        }
    }
}
