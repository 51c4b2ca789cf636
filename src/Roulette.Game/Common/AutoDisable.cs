using Roulette.Engine.Core;
using Roulette.Engine.Timing;

namespace Roulette.Game;

/// <summary>Hides its object <see cref="DisableTime"/> seconds after each activation when <see cref="HidesAfterDelay"/> is on.</summary>
public sealed class AutoDisable : Component
{
    public bool HidesAfterDelay { get; set; }
    public float DisableTime { get; set; }

    private TimedCall? _pendingHide;

    protected override void OnShown()
    {
        if (HidesAfterDelay) _pendingHide = Invoke(DisableGameObject, DisableTime);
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
