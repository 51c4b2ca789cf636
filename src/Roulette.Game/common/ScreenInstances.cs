using Roulette.Engine.Core;

namespace Roulette.Game.Common;

/// <summary>The class-wide instance rules: of the screen controllers, and of the objects kept for the whole run.</summary>
internal static class ScreenInstances
{
    /// <summary>
    /// Keeps <paramref name="instance"/> on the first live controller. A controller whose predecessor is
    /// still alive destroys its object and gets false; one whose predecessor is gone (its scene was
    /// unloaded) takes its place.
    /// </summary>
    public static bool Register<T>(ref T? instance, T self) where T : Component
    {
        if (instance is { IsDestroyed: true }) instance = null;
        if (instance is not null && !ReferenceEquals(instance, self))
        {
            self.SceneObject.Destroy();
            return false;
        }
        instance ??= self.Engine.FindComponent<T>(includeHidden: true) ?? self;
        return true;
    }

    /// <summary>
    /// The rule of the objects that live for the whole run (overlay, sound manager, session manager): the
    /// first live one wins and is kept across scene loads; a later copy destroys its object and gets false.
    /// </summary>
    public static bool RegisterKept<T>(ref T? instance, T self) where T : Component
    {
        if (instance is { IsDestroyed: true }) instance = null;
        if (instance is not null && !ReferenceEquals(instance, self))
        {
            self.SceneObject.Destroy();
            return false;
        }
        if (instance is null)
        {
            instance = self;
            self.SceneObject.KeepAcrossLoads();
        }
        return true;
    }
}
