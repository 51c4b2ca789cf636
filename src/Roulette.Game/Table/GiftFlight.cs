using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Tweens;

namespace Roulette.Game;

/// <summary>
/// One flying gift picture: it grows to three times its size, shrinks back, flies to the receiving seat
/// in half a second and, once landed, stays a moment and goes, so gifts never pile up on the table.
/// </summary>
public sealed class GiftFlight : Component
{
    public const float StepSeconds = 0.5f;
    public const double StaySeconds = 1.0;

    /// <summary>Plays the flight to <paramref name="anchoredTarget"/>; the returned task ends once the picture has started to fly.</summary>
    public Task Fly(Vector2 anchoredTarget) => StartSequence(async () =>
    {
        SceneObject.ScaleTo(3f, StepSeconds);
        await Delay(StepSeconds);
        SceneObject.ScaleTo(1f, StepSeconds);
        await Delay(StepSeconds);
        SceneObject.MoveAnchoredTo(anchoredTarget, StepSeconds)
            .OnComplete(() => SceneObject.Destroy(StaySeconds));
    }).Task;
}
