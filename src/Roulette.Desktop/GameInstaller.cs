using Roulette.Desktop.Settings;
using Roulette.Desktop.Window;
using Roulette.Engine.Core;
using Roulette.Engine.Storage;

namespace Roulette.Desktop;

/// <summary>Puts the game's scenes and services into the engine; returns the scene to start in (null: none yet).</summary>
internal static class GameInstaller
{
    public static string? Install(GameEngine engine, DesktopSettings settings, AppDirectories dirs, GameWindow window)
    {
        _ = engine; _ = settings; _ = dirs; _ = window;
        return null;
    }

    public static void Shutdown() { }
}
