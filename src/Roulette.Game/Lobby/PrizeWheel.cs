using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The lobby's prize wheel: equal segments, one per prize, segment 0 under the pointer at rotation 0. A press
/// picks a segment and spins four whole turns onto it along one of the speed curves, in four seconds of game
/// time whatever the frame rate. The prize is only logged and shown: the wheel credits nothing.
/// </summary>
public sealed class PrizeWheel : Component
{
    /// <summary>Whole turns before the chosen segment.</summary>
    public const int Turns = 4;

    /// <summary>The spin's length on its own time scale; it advances five units per second, so a spin lasts 4 s.</summary>
    public const float SpinTime = Turns * 5;

    public IReadOnlyList<int> Prizes { get; set; } = [];

    /// <summary>Speed profiles: each maps progress 0..1 to the fraction of the turn made.</summary>
    public IReadOnlyList<Ease> Curves { get; set; } = [Ease.OutCubic];

    /// <summary>Picks a whole number in [0, n): the segment, then the curve.</summary>
    public Func<int, int> Random { get; set; } = System.Random.Shared.Next;

    /// <summary>The label that shows where the wheel stopped, if any.</summary>
    public TextLabel? ResultLabel { get; set; }

    public bool Spinning { get; private set; }

    /// <summary>Degrees per segment, kept fractional so 7 prizes stop on their segments' centres too.</summary>
    public float AnglePerItem => Prizes.Count == 0 ? 0 : 360f / Prizes.Count;

    /// <summary>The segment of the last press.</summary>
    public int ItemNumber { get; private set; } = -1;

    /// <summary>The spin running now (or the last one), for a host that waits on it.</summary>
    public Task SpinTask { get; private set; } = Task.CompletedTask;

    /// <summary>The wheel button's action: picks a segment and spins onto it. Ignored while a spin runs.</summary>
    public void OnClickWheelBtn()
    {
        if (Spinning) return;
        if (Prizes.Count == 0)
        {
            Log.Warning("The prize wheel has no prizes to spin for");
            return;
        }
        ItemNumber = Random(Prizes.Count);
        var maxAngle = AnglePerItem * ItemNumber + Turns * 360f;
        Spinning = true;
        SpinTask = StartSequence(() => SpinTheWheel(SpinTime, maxAngle)).Task;
    }

    private async Task SpinTheWheel(float time, float maxAngle)
    {
        try
        {
            // Seen from the pointer, the wheel at 1575 degrees and at 135 look alike; starting from the
            // latter keeps every spin turning forwards, however far the last one went.
            var startAngle = SceneObject.LocalRotation % 360f;
            if (startAngle < 0) startAngle += 360f;
            var turn = maxAngle - startAngle;
            // Without curves of its own the wheel still spins, easing out.
            var index = Curves.Count == 0 ? 0 : Random(Curves.Count);
            var curve = Curves.Count == 0 ? Ease.OutCubic : Curves[index];
            Log.Info("Animation Curve No. : " + index);
            var timer = 0f;
            while (timer < time)
            {
                SceneObject.LocalRotation = startAngle + turn * Easing.Apply(curve, timer / time);
                timer += 5 * Engine.Clock.DeltaTime;
                await NextFrame();
            }
            SceneObject.LocalRotation = maxAngle;
            var prize = Prizes[ItemNumber];
            Log.Info("Prize: " + prize);
            if (ResultLabel is not null) ResultLabel.Text = $"The wheel stopped on {prize}";
        }
        finally
        {
            Spinning = false;
        }
    }
}
