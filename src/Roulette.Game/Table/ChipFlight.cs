using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// Moves one chip onto its target and keeps it there. Each frame the chip closes a growing share of the
/// remaining distance (speed × time alive ÷ lerp time, capped at 1), so it starts gently, speeds up and
/// from then on sits exactly on the target. A chip whose target is gone removes itself.
/// </summary>
public class ChipFlight : Component
{
    /// <summary>With the default lerp time, a flight lands after half a second.</summary>
    public const float DefaultSpeed = 180f;
    public const float DefaultLerpTime = 90f;

    public float Speed { get; set; } = DefaultSpeed;
    public SceneObject? Target { get; set; }
    public float LerpTime { get; set; } = DefaultLerpTime;
    public float CurrentLerpTime { get; set; }

    /// <summary>True once the chip sits on its target for good.</summary>
    public bool Landed => Progress >= 1f;

    private float Progress => LerpTime <= 0 ? 1f : Math.Clamp(Speed * CurrentLerpTime / LerpTime, 0f, 1f);

    /// <summary>Sends the chip to a new target, counting its approach from now.</summary>
    public void Retarget(SceneObject target, float speed, float lerpTime)
    {
        Target = target;
        Speed = speed;
        LerpTime = lerpTime;
        CurrentLerpTime = 0;
        Enabled = true;
    }

    protected override void OnUpdate()
    {
        CurrentLerpTime += (float)Engine.Clock.DeltaTime;
        // Only a placed UI object is a target a chip can sit on.
        if (Target is null || Target.IsDestroyed || Target.GetComponent<RectPlacement>() is null)
        {
            SceneObject.Destroy();
            return;
        }
        var factor = Progress;
        SceneObject.Position = Vector2.Lerp(SceneObject.Position, Target.Position, factor);
        var turn = Math.Clamp(DeltaAngle(SceneObject.Rotation, Target.Rotation), -factor, factor);
        SceneObject.Rotation += factor >= 1f ? DeltaAngle(SceneObject.Rotation, Target.Rotation) : turn;
        // Landed on the object it is a child of, the chip now follows it (and goes with it) by itself: a table
        // of a few hundred resting chips costs no per-frame work.
        if (factor >= 1f && SceneObject.Parent == Target)
            Enabled = false;
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
