using System.Reflection;

namespace Roulette.Engine.Platform;

/// <summary>Version and identifier of the running application, read from its entry assembly.</summary>
public static class AppInfo
{
    public static string Version(Assembly? assembly = null)
    {
        assembly ??= Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // The build appends "+<commit>" to the informational version; the player sees the version alone.
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    public static string Identifier(Assembly? assembly = null) =>
        (assembly ?? Assembly.GetEntryAssembly())?.GetName().Name ?? "roulette";
}
