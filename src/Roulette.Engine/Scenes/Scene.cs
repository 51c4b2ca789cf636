using Roulette.Engine.Core;

namespace Roulette.Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(GameEngine engine, string name, bool isKeptScene = false)
    {
        Engine = engine;
        Name = name;
        IsKeptScene = isKeptScene;
    }

    public GameEngine Engine { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>True for the holder of objects kept across loads.</summary>
    public bool IsKeptScene { get; }

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Creates an object in this scene (a root unless <paramref name="parent"/> is given).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => Engine.CreateObject(name, parent, this);

    /// <summary>The first camera of this scene marked as main, if any.</summary>
    public Rendering.CameraView? MainCamera
    {
        get
        {
            if (_mainCamera is { IsDestroyed: false, IsMain: true, IsActiveAndEnabled: true }) return _mainCamera;
            return _mainCamera = FindMainCamera();
        }
    }

    private Rendering.CameraView? _mainCamera;

    private Rendering.CameraView? FindMainCamera()
    {
        foreach (var root in Roots)
        {
            foreach (var cam in root.GetComponentsInChildren<Rendering.CameraView>(includeHidden: false))
                if (cam.IsMain && cam.Enabled) return cam;
        }

        return null;
    }

    internal int RootIndexOf(SceneObject o) => Roots.IndexOf(o);
    internal void AddRoot(SceneObject o) => Roots.Add(o);
    internal void RemoveRoot(SceneObject o) => Roots.Remove(o);

    public override string ToString() => Name;
}
