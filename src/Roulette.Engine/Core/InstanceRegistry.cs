namespace Roulette.Engine.Core;

/// <summary>
/// The one-of-a-kind objects of one engine, by type: components that claim to be the single live instance
/// of their type (a screen controller, a manager kept for the whole run) and plain services a host or game
/// installs (settings, platform). Every engine has its own registry (<see cref="GameEngine.Instances"/>),
/// so a test that builds a new engine starts with an empty one and engines in parallel never share an entry.
/// Used on the engine's main thread.
/// </summary>
/// <remarks>
/// The rule for components, in one place: the first live instance of a type wins. A later one whose
/// predecessor is still alive destroys its own object and is refused; one whose predecessor is gone (its
/// scene was unloaded) takes its place. An instance registered as kept is moved out of its scene so that
/// it survives later loads.
/// </remarks>
public sealed class InstanceRegistry
{
    private readonly Dictionary<Type, object> _entries = [];

    /// <summary>
    /// Claims the slot of <paramref name="component"/>'s own type. Returns true when it is (or already was)
    /// the live instance; false when another live instance holds the slot, in which case the
    /// component's object has been destroyed. With <paramref name="keepAcrossLoads"/> the winner's object
    /// is kept across scene loads.
    /// </summary>
    public bool Register(Component component, bool keepAcrossLoads = false)
    {
        ArgumentNullException.ThrowIfNull(component);
        var type = component.GetType();
        if (_entries.TryGetValue(type, out var held) && held is Component live && !live.IsDestroyed)
        {
            if (ReferenceEquals(live, component)) return true;
            component.SceneObject.Destroy();
            return false;
        }
        _entries[type] = component;
        if (keepAcrossLoads) component.SceneObject.KeepAcrossLoads();
        return true;
    }

    /// <summary>Installs <paramref name="service"/> as the instance of <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _entries[typeof(T)] = service;
    }

    /// <summary>The live instance of <typeparamref name="T"/>, or null when none is registered or its object is gone.</summary>
    public T? Find<T>() where T : class
    {
        if (!_entries.TryGetValue(typeof(T), out var held)) return null;
        if (held is Component { IsDestroyed: true })
        {
            _entries.Remove(typeof(T));
            return null;
        }
        return held as T;
    }

    /// <summary>The live instance of <typeparamref name="T"/>; throws <see cref="InvalidOperationException"/> naming the type when there is none.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No live {typeof(T).Name} is registered with this engine.");
}
