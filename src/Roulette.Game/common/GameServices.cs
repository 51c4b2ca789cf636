using Roulette.Engine.Core;
using Roulette.Engine.Platform;
using Roulette.Engine.Security;
using Roulette.Engine.Storage;

namespace Roulette.Game.Common;

/// <summary>
/// The services of the running game, set once by <see cref="GameApp.Install"/>. Components live on the
/// engine's main thread and reach the engine, the settings and the platform through here.
/// </summary>
public static class GameServices
{
    private static GameEngine? _engine;
    private static GameSettings? _settings;
    private static GamePlatform? _platform;

    public static GameEngine Engine => _engine ?? throw NotInstalled();
    public static GameSettings Settings => _settings ?? throw NotInstalled();
    public static GamePlatform Machine => _platform ?? throw NotInstalled();
    public static IPlatform Platform => Machine.Platform;
    public static IPreferenceStore Prefs => Machine.Preferences;
    public static ISecureStore Secrets => Machine.SecureStore;
    public static bool IsInstalled => _engine is not null;

    internal static void Set(GameEngine engine, GameSettings settings, GamePlatform platform)
    {
        _engine = engine;
        _settings = settings;
        _platform = platform;
    }

    /// <summary>Loads a scene by name, replacing the current one.</summary>
    public static void LoadScene(string name) => Engine.Scenes.Load(name);

    private static InvalidOperationException NotInstalled() =>
        new("The game is not installed into an engine yet: call GameApp.Install first.");
}
