/*
 * Checks how ScreenController starts a screen, using a scene registered here whose controller,
 * TestScreen, records each start-up. The tests load that scene alone, after another scene or
 * additively, then read the records and the engine's instance registry. Each test has its own
 * GameHarness, while the server is shared through the fixture.
 */
using Roulette.Engine.Scenes;

namespace Roulette.Game.Tests;

/// <summary>The screen-controller base: registration, its own scene's notification, start-up once per load.</summary>
public sealed class ScreenControllerTests : IClassFixture<ServerFixture>, IDisposable
{
    private const string Screen = "TestScreen";
    private readonly GameHarness _game;

    public ScreenControllerTests(ServerFixture server)
    {
        _game = new GameHarness(server.Port);
        _game.Engine.Scenes.Register(Screen, scene =>
        {
            CommonObjects.Add(scene);
            SceneKit.Screen(scene);
            scene.CreateObject("Controller").AddComponent<TestScreen>();
        });
    }

    [Fact]
    public void Each_load_of_its_scene_starts_the_new_controller_once_and_other_scenes_do_not()
    {
        _game.Load(Screen);
        var first = _game.Engine.Instances.Get<TestScreen>();
        // Going through another scene shows that the first controller leaves the registry, so the
        // second Get can't return a stale one.
        _game.Load(SceneNames.PostRegistrationConnection);
        Assert.Null(_game.Engine.Instances.Find<TestScreen>());
        _game.Load(Screen);
        var second = _game.Engine.Instances.Get<TestScreen>();

        Assert.NotSame(first, second);
        Assert.Equal([Screen], first.StartedIn);
        Assert.Equal([Screen], second.StartedIn);
        // The loading overlay was attached to the screen's camera before the start-up ran.
        Assert.NotNull(second.OverlayCameraAtStart);
        Assert.Same(_game.Engine.Scenes.ActiveScene!.MainCamera, second.OverlayCameraAtStart);
    }

    [Fact]
    public void A_second_copy_beside_a_live_controller_destroys_itself_and_never_starts()
    {
        _game.Load(Screen);
        var first = _game.Engine.Instances.Get<TestScreen>();
        _game.Engine.Scenes.Load(Screen, SceneLoadMode.Additive);
        _game.Host.Step();

        Assert.Same(first, _game.Engine.Instances.Get<TestScreen>());
        // Hidden components are counted too, so the extra copy has to be destroyed; switching it
        // off wouldn't pass.
        Assert.Single(_game.Engine.FindComponents<TestScreen>(includeHidden: true));
        Assert.Equal([Screen], first.StartedIn); // the additive copy's notification did not start the first again
    }

    public void Dispose()
    {
        // The path is read before the harness is disposed, and the folder deleted only after.
        var root = _game.Root;
        _game.Dispose();
        GameHarness.DeleteRoot(root);
    }
}

/// <summary>A screen of the test's own that records its start-ups.</summary>
internal sealed class TestScreen : ScreenController
{
    public List<string> StartedIn { get; } = [];
    public object? OverlayCameraAtStart { get; private set; }

    /// <summary>
    /// Has to equal the Screen constant above, which is private to the test class; otherwise the
    /// loaded scene isn't taken as this controller's own.
    /// </summary>
    protected override bool IsOwnScene(string sceneName) => sceneName == "TestScreen";

    protected override void OnScreenLoaded(Scene scene)
    {
        StartedIn.Add(scene.Name);
        // Captured during start-up, because a look after the load couldn't tell whether the camera
        // was attached before or after this call.
        OverlayCameraAtStart = Services.Overlay?.Canvas?.Camera;
    }
}
