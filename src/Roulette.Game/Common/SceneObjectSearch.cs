using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>Lookups below one object, for screens that find their parts by name.</summary>
public static class SceneObjectSearch
{
    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/> (depth first, hidden ones included).</summary>
    public static SceneObject? FindDescendant(this SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.Name == name) return child;
            var found = child.FindDescendant(name);
            if (found is not null) return found;
        }
        return null;
    }
}
