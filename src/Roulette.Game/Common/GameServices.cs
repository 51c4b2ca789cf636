using Roulette.Engine.Core;
using Roulette.Engine.Platform;
using Roulette.Engine.Security;
using Roulette.Engine.Storage;

namespace Roulette.Game;

/// <summary>
/// What the running game was installed with: its engine, settings and machine services, plus the
/// run-long managers found through the engine's instance registry. <see cref="GameApp.Install"/> registers
/// one per engine; components reach it as <see cref="GameComponent.Services"/> (or <see cref="Of"/>).
/// </summary>
public sealed class GameServices
{
    internal GameServices(GameEngine engine, GameSettings settings, GamePlatform machine)
    {
        Engine = engine;
        Settings = settings;
        Machine = machine;
    }

    public GameEngine Engine { get; }
    public GameSettings Settings { get; }
    public GamePlatform Machine { get; }
    public IPlatform Platform => Machine.Platform;
    public IPreferenceStore Prefs => Machine.Preferences;
    public ISecureStore Secrets => Machine.SecureStore;

    /// <summary>The session manager of this run, once its scene object was created.</summary>
    public SessionManager? Sessions => Engine.Instances.Find<SessionManager>();

    /// <summary>The loading overlay of this run.</summary>
    public NotificationCanvas? Overlay => Engine.Instances.Find<NotificationCanvas>();

    /// <summary>The sound manager of this run.</summary>
    public SoundManager? Sounds => Engine.Instances.Find<SoundManager>();

    /// <summary>Loads a scene by name, replacing the current one.</summary>
    public void LoadScene(string name) => Engine.Scenes.Load(name);

    /// <summary>The services the game was installed with into <paramref name="engine"/>.</summary>
    public static GameServices Of(GameEngine engine) =>
        engine.Instances.Find<GameServices>()
        ?? throw new InvalidOperationException("The game is not installed into this engine yet: call GameApp.Install first.");
}
