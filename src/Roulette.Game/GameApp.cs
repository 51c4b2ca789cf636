using Roulette.Engine.Core;
using Roulette.Engine.Platform;

namespace Roulette.Game;

/// <summary>
/// The game's entry: installs its settings and platform services into an engine and registers every
/// scene. A host then loads <see cref="StartSceneName"/> and steps the engine.
/// </summary>
public static class GameApp
{
    /// <summary>The start-up scene: intro, main menu and the start-up loader.</summary>
    public const string StartSceneName = SceneNames.Start;

    /// <summary>The scenes this game registers.</summary>
    public static readonly IReadOnlyList<string> SceneNamesRegistered =
    [
        SceneNames.Start, SceneNames.Registration, SceneNames.PostRegistrationConnection,
        SceneNames.PreLobby, SceneNames.Lobby, SceneNames.LobbyLowerCase,
        SceneNames.Roulette,
    ];

    /// <summary>Installs the game with the platform services a host opened for its profile.</summary>
    public static void Install(GameEngine engine, GameSettings settings, PlatformServices services) =>
        Install(engine, settings, GamePlatform.From(services));

    /// <summary>Installs the game; throws <see cref="ArgumentException"/> for bad settings.</summary>
    public static void Install(GameEngine engine, GameSettings settings, GamePlatform platform)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(platform);
        (settings ?? throw new ArgumentNullException(nameof(settings))).Validate();

        engine.Instances.Set(new GameServices(engine, settings, platform));
        engine.Instances.Set(new PlayerSettings(platform.Preferences));

        var scenes = engine.Scenes;
        scenes.Register(SceneNames.Start, StartScene.Build);
        scenes.Register(SceneNames.Registration, RegistrationScene.Build);
        scenes.Register(SceneNames.PostRegistrationConnection, SmallScenes.BuildNoInternet);
        scenes.Register(SceneNames.PreLobby, SmallScenes.BuildPreLobby);
        scenes.Register(SceneNames.Lobby, LobbyScene.Build);
        scenes.Register(SceneNames.LobbyLowerCase, LobbyScene.Build);
        TableTemplates.Register(engine.Resources);
        scenes.Register(SceneNames.Roulette, TableScene.Build);
        scenes.Register(TableTestGridScene.Name, TableTestGridScene.Build);
    }

    /// <summary>Loads the start-up scene.</summary>
    public static void Start(GameEngine engine)
    {
        engine.Instances.Find<PlayerSettings>()?.Apply(engine);
        engine.Scenes.Load(StartSceneName);
    }
}
