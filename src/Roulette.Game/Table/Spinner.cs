using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>Turns a decoration about the axis out of the screen at <see cref="DegreesPerSecond"/>, every rendered frame.</summary>
public sealed class Spinner : Component
{
    private float _angle;

    public float DegreesPerSecond { get; set; } = 100f;

    protected override void OnStart() => _angle = SceneObject.LocalRotation;

    protected override void OnUpdate()
    {
        _angle = (_angle + DegreesPerSecond * Engine.Clock.DeltaTime) % 360f;
        SceneObject.LocalRotation = _angle;
    }
}
