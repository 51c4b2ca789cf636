using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>A spinner: turns its object at <see cref="RotateSpeed"/> degrees per second (positive is counter-clockwise).</summary>
public sealed class LoadingCircle : Component
{
    public float RotateSpeed { get; set; } = 200f;
    public RectPlacement? RectComponent { get; private set; }

    protected override void OnStart() => RectComponent = GetComponent<RectPlacement>();

    protected override void OnUpdate() =>
        SceneObject.LocalRotation += RotateSpeed * Engine.Clock.FrameDeltaTime;
}
