using Roulette.Engine.Core;
using Roulette.Engine.Timing;

namespace Roulette.Game.Common;

/// <summary>Hides its object <see cref="disableTime"/> seconds after each activation when <see cref="autoDisable"/> is on.</summary>
public sealed class AutoDisable : Component
{
    public bool autoDisable;
    public float disableTime;

    private TimedCall? _pendingHide;

    protected override void OnShown()
    {
        if (autoDisable) _pendingHide = Invoke(DisableGameObject, disableTime);
    }

    // A hide still pending from an earlier showing (the panel was closed by hand) would otherwise cut
    // the next showing short; each showing gets its whole delay.
    protected override void OnHidden()
    {
        _pendingHide?.Cancel();
        _pendingHide = null;
    }

    public void DisableGameObject() => SceneObject.SetActive(false);
}
