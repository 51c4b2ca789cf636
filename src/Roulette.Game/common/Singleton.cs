using Roulette.Engine.Core;

namespace Roulette.Game.Common;

/// <summary>
/// Single-instance lookup of a component type in the loaded scenes. A second instance destroys itself in
/// its creation step. The base does not keep its object across scene loads; the derived type decides.
/// </summary>
public abstract class Singleton<T> : Component where T : Component
{
    private static readonly object _lock = new();
    private static T? _instance;

    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                // A remembered instance whose object is gone counts as none.
                if (_instance is { IsDestroyed: true }) _instance = null;
                if (_instance is null && GameServices.IsInstalled)
                    _instance = GameServices.Engine.FindComponent<T>();
                return _instance;
            }
        }
    }

    protected override void OnCreate()
    {
        if (!ReferenceEquals(Instance, this)) SceneObject.Destroy();
    }

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    /// <summary>Forgets the remembered instance (a new engine was installed).</summary>
    internal static void Reset()
    {
        lock (_lock) _instance = null;
    }
}
