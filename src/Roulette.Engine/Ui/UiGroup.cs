/*
 * Answers queries about an object by walking from it up to the root and combining the enabled
 * groups on the way. Alpha multiplies along that path, while one refusing group settles the other
 * two queries. Nothing is cached, so a changed setting or parent counts at the next query.
 */
using Roulette.Engine.Core;

namespace Roulette.Engine.Ui;

/// <summary>Fades and blocks a whole subtree: its alpha multiplies every graphic beneath; it can stop hits and interaction.</summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksHits { get; set; } = true;

    internal static float EffectiveAlpha(SceneObject obj)
    {
        var alpha = 1f;
        for (var node = obj; node is not null; node = node.Parent)
        {
            var g = node.GetComponent<UiGroup>();
            // Groups of 0.5 and 0.4 give 0.2; with no group the result stays 1.
            if (g is not null && g.Enabled) alpha *= g._alpha;
        }
        return alpha;
    }

    internal static bool AllowsInteraction(SceneObject obj)
    {
        for (var node = obj; node is not null; node = node.Parent)
        {
            var g = node.GetComponent<UiGroup>();
            if (g is not null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    internal static bool AllowsHits(SceneObject obj)
    {
        for (var node = obj; node is not null; node = node.Parent)
        {
            var g = node.GetComponent<UiGroup>();
            if (g is not null && g.Enabled && !g.BlocksHits) return false;
        }
        return true;
    }
}
