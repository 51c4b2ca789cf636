using Roulette.Engine.Core;

namespace Roulette.Game.Common;

/// <summary>Hides its object <see cref="disableTime"/> seconds after each activation when <see cref="autoDisable"/> is on.</summary>
public sealed class AutoDisable : Component
{
    public bool autoDisable;
    public float disableTime;

    protected override void OnShown()
    {
        if (autoDisable) Invoke(DisableGameObject, disableTime);
    }

    public void DisableGameObject() => SceneObject.SetActive(false);
}
