namespace Roulette.Engine.Scenes;

/// <summary>
/// A scene loading in the background. <see cref="Progress"/> reaches 0.9 when the scene is ready; while
/// <see cref="AllowActivation"/> is false it waits there. Once allowed, the scene is loaded at the end of a
/// frame, <see cref="Progress"/> becomes 1, <see cref="IsDone"/> true and <see cref="Completed"/> fires
/// (after the scene-loaded notification).
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    internal int FramesWaited;

    internal SceneLoadOperation(string sceneName, SceneLoadMode mode, bool allowActivation)
    {
        SceneName = sceneName;
        Mode = mode;
        AllowActivation = allowActivation;
    }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    public bool AllowActivation { get; set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public Scene? Scene { get; private set; }

    /// <summary>Raised on the main thread once the scene is loaded and activated.</summary>
    public event Action<SceneLoadOperation>? Completed;

    /// <summary>Completes when the scene is activated. Continuations run through the main-thread context.</summary>
    public Task<Scene> Task => _done.Task;

    internal void Complete(Scene scene)
    {
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
        _done.TrySetResult(scene);
    }

    internal void Fail(Exception error)
    {
        IsDone = true;
        _done.TrySetException(error);
    }
}
