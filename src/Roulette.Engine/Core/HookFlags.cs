/*
 * Finds by reflection which per-frame hooks a component type overrides and caches the flags per
 * type, so registration can list only components that need each hook.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Roulette.Engine.Core;

/// <summary>Which per-frame hooks a component type overrides, so the frame loop skips empty virtual calls.</summary>
[Flags]
internal enum HookFlags
{
    None = 0,
    Update = 1,
    PhysicsStep = 2,
}

internal static class HookScanner
{
    private static readonly ConcurrentDictionary<Type, HookFlags> _cache = new();

    public static HookFlags For(Type type) => _cache.GetOrAdd(type, Scan);

    private static HookFlags Scan(Type type)
    {
        var flags = HookFlags.None;
        // The string must match the method name in Component; after a rename the lookup yields
        // null and the hook silently stops running.
        if (Overrides(type, "OnUpdate")) flags |= HookFlags.Update;
        if (Overrides(type, "OnPhysicsStep")) flags |= HookFlags.PhysicsStep;
        return flags;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too, since DeclaringType is
        // then that base.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
