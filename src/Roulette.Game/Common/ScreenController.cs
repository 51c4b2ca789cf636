using Roulette.Engine.Scenes;

namespace Roulette.Game;

/// <summary>
/// The controller of one screen (one scene). It opens the same way on every screen, written here once:
/// in its creation step the controller registers as the single instance of its type with the engine's
/// <see cref="Roulette.Engine.Core.InstanceRegistry"/> (a second live copy destroys itself and stops there),
/// then waits for the scene-loaded notification of its own scene, attaches the loading overlay to that
/// scene's camera, unhooks, and runs <see cref="OnScreenLoaded"/>, the screen's own start-up.
/// </summary>
/// <remarks>
/// A new screen derives from this class, names its scene in <see cref="IsOwnScene"/> and puts its start-up
/// (finding its buttons by name, wiring clicks, first requests) in <see cref="OnScreenLoaded"/>. Other
/// code reaches the live controller with <c>Engine.Instances.Find&lt;TScreen&gt;()</c>. The controller
/// is not kept across loads: it goes with its scene, and the copy built by the next load of the scene
/// takes its place.
/// </remarks>
public abstract class ScreenController : GameComponent
{
    /// <summary>True for the name (or names) under which this controller's scene is loaded.</summary>
    protected abstract bool IsOwnScene(string sceneName);

    /// <summary>The screen's start-up, once per load of its scene, after every object of the scene was created.</summary>
    protected abstract void OnScreenLoaded(Scene scene);

    /// <summary>Runs after a successful registration, before the scene-loaded notification (work that may start at once).</summary>
    protected virtual void OnRegistered() { }

    /// <summary>Runs when the controller goes (its scene was unloaded, or it was a refused copy).</summary>
    protected virtual void OnClosed() { }

    protected sealed override void OnCreate()
    {
        if (!Engine.Instances.Register(this)) return;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        OnRegistered();
    }

    // Sealed so that no screen can forget to unhook: a controller gone before its scene loaded must not start.
    protected sealed override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        OnClosed();
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (!IsOwnScene(scene.Name)) return;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Services.Overlay?.AttachTo(scene);
        OnScreenLoaded(scene);
    }
}
