using System.Text.Json;
using Roulette.Engine.Logging;
using Roulette.Engine.Storage;

namespace Roulette.Desktop.Window;

/// <summary>
/// Where the window was and how big when the game last closed, and whether it was full screen; kept per profile
/// in "window.json" in its config directory. The size and position are those of the window when not full screen.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    /// <summary>Smallest size restored: a window shrunk to nothing on one run must still be usable on the next.</summary>
    public const int MinimumWidth = 320, MinimumHeight = 180;

    /// <summary>The kept placement, or null when there is none or it cannot be read (then the settings' size is used).</summary>
    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllBytes(path));
            if (p is null || p.Width < MinimumWidth || p.Height < MinimumHeight || p.Width > 16384 || p.Height > 16384)
            {
                Log.Info($"The window placement in {path} is not usable; the default size is used", "desktop");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Log.Info($"The window placement in {path} could not be read ({e.Message}); the default size is used", "desktop");
            return null;
        }
    }

    /// <summary>Writes the placement atomically; a failure costs only the remembered window.</summary>
    public void Save(string path)
    {
        try { PrivateFiles.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(this)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window placement could not be kept in {path}: {e.Message}", "desktop");
        }
    }

    /// <summary>
    /// Moves a kept position onto the monitors there are now (a monitor unplugged since): at least a corner of the
    /// title bar stays reachable.
    /// </summary>
    public WindowPlacement OnScreen(int monitorsWidth, int monitorsHeight)
    {
        const int Reach = 64;
        var x = Math.Clamp(X, -(Width - Reach), Math.Max(0, monitorsWidth - Reach));
        var y = Math.Clamp(Y, 0, Math.Max(0, monitorsHeight - Reach));
        return this with { X = x, Y = y };
    }
}
