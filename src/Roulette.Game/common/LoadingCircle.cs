using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Game.Common;

/// <summary>A spinner: turns its object at <see cref="rotateSpeed"/> degrees per second (positive is counter-clockwise).</summary>
public sealed class LoadingCircle : Component
{
    public float rotateSpeed = 200f;
    public RectPlacement? rectComponent;

    protected override void OnStart() => rectComponent = GetComponent<RectPlacement>();

    protected override void OnUpdate() =>
        SceneObject.LocalRotation += rotateSpeed * Engine.Clock.FrameDeltaTime;
}
