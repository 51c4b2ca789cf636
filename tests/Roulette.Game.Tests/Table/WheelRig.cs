using System.Numerics;
using Roulette.Engine.Hosting;
using Roulette.Engine.Ui;
using Roulette.Game;
using Numbers = Roulette.Protocol.Table.Wheel;

namespace Roulette.Game.Tests.Table;

/// <summary>The scene's wheel group alone, at the size the table draws it, on a headless engine whose clock the test steps at 0.02 s.</summary>
internal sealed class WheelRig : IDisposable
{
    public const float Step = 0.02f;

    public WheelRig(Vector2 centre = default)
    {
        var root = Host.Engine.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        Parts = WheelLayout.Build(root, centre, TableRoundShow.WheelScale);
        Host.Step(Step); // creation and start steps
    }

    public HeadlessHost Host { get; } = new();
    public WheelParts Parts { get; }
    public Wheel Wheel => Parts.Wheel;
    public BallMotion Ball => Parts.Ball;
    public double Time => Host.Engine.Clock.Time;

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++) Host.Step(Step);
    }

    /// <summary>Spins for <paramref name="number"/>; the seconds until the ball rests, or null when it did not within <paramref name="limit"/>.</summary>
    public double? Spin(int number, double limit)
    {
        Ball.NumberFromServer = Numbers.Label(number);
        Wheel.OnPlayClickWheel();
        var start = Time;
        while (Time - start < limit)
        {
            Host.Step(Step);
            if (Ball.LandedPocket.Length > 0) return Time - start;
        }
        return null;
    }

    public void Dispose() => Host.Dispose();
}
