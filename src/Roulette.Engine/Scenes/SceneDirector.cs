using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Scenes;

/// <summary>
/// Scenes registered by name with a builder; loads at once or in the background, unloads, and raises the
/// scene-loaded notification after the new scene's objects ran their creation steps.
/// </summary>
public sealed class SceneDirector
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _background = [];
    private readonly List<SceneLoadOperation> _backgroundSnapshot = [];
    private readonly List<Scene> _unloadRequests = [];
    private (string Name, SceneLoadMode Mode)? _requested;

    internal SceneDirector(GameEngine engine)
    {
        _engine = engine;
        KeptScene = new Scene(engine, "KeptAcrossLoads", isKeptScene: true);
        // Objects made before the first load live here and go with it, unless kept.
        AddInitialScene();
    }

    private void AddInitialScene()
    {
        var initial = new Scene(_engine, InitialSceneName);
        _loaded.Add(initial);
        ActiveScene = initial;
    }

    /// <summary>Name of the empty scene the engine starts with.</summary>
    public const string InitialSceneName = "Initial";

    /// <summary>Holder of the objects kept across loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>The scene new objects go to; the last scene loaded in single mode (or set with <see cref="SetActive"/>).</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene's objects ran their creation steps.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene? GetScene(string name)
    {
        foreach (var s in _loaded)
            if (s.Name == name && !_unloadRequests.Contains(s)) return s;
        return null;
    }

    public void SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsKeptScene) throw new InvalidOperationException($"Scene '{scene.Name}' cannot be the active scene.");
        ActiveScene = scene;
    }

    /// <summary>
    /// Loads a scene at once. Called inside a frame the load happens at the end of that frame (so the
    /// running hooks finish on the old scene); called between frames it happens immediately.
    /// </summary>
    public void Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        RequireRegistered(name);
        // A load asked for by a hook, or by a creation step while another scene is being built, waits for a
        // safe point: the end of the frame.
        if (_engine.InFrame || _engine.IsBuilding) _requested = (name, mode);
        else LoadNow(name, mode);
    }

    /// <summary>Starts a background load; see <see cref="SceneLoadOperation"/>.</summary>
    public SceneLoadOperation LoadInBackground(string name, SceneLoadMode mode = SceneLoadMode.Single, bool allowActivation = true)
    {
        RequireRegistered(name);
        var op = new SceneLoadOperation(name, mode, allowActivation);
        _background.Add(op);
        return op;
    }

    /// <summary>
    /// Unloads a loaded scene and destroys its objects: inside a frame at its end (the lookups stop finding
    /// them at once), between frames immediately. Returns false when no scene of that name is loaded.
    /// </summary>
    public bool Unload(string name)
    {
        var scene = GetScene(name);
        if (scene is null) return false;
        if (_engine.InFrame || _engine.IsBuilding)
        {
            if (!_unloadRequests.Contains(scene))
            {
                _unloadRequests.Add(scene);
                foreach (var root in scene.Roots.ToArray()) _engine.Destroy(root);
                if (ActiveScene == scene)
                {
                    // New objects of this frame go to a scene that stays.
                    ActiveScene = null;
                    for (var i = _loaded.Count - 1; i >= 0 && ActiveScene is null; i--)
                        if (!_unloadRequests.Contains(_loaded[i])) ActiveScene = _loaded[i];
                    if (ActiveScene is null) AddInitialScene();
                }
            }
            return true;
        }
        UnloadNow(scene);
        return true;
    }

    private void UnloadNow(Scene scene)
    {
        UnloadScene(scene);
        // Never leave the engine without a scene to put new objects in: they would be kept by accident.
        if (ActiveScene == scene || ActiveScene is null)
        {
            if (_loaded.Count > 0) ActiveScene = _loaded[^1];
            else AddInitialScene();
        }
    }

    internal void Keep(SceneObject root)
    {
        if (root.Scene == KeptScene) return;
        root.MoveRootToScene(KeptScene);
    }

    /// <summary>Advances background loads; called once per frame.</summary>
    internal void UpdateBackgroundLoads()
    {
        if (_background.Count == 0) return;
        _backgroundSnapshot.Clear();
        _backgroundSnapshot.AddRange(_background);
        foreach (var op in _backgroundSnapshot)
        {
            // Building is done in one go at activation; the frames before stand for the preparation.
            op.FramesWaited++;
            op.Progress = op.FramesWaited >= 2 ? 0.9f : 0.45f;
        }
    }

    /// <summary>Runs loads requested during the frame; called at the end of a frame.</summary>
    internal void ProcessPendingLoads()
    {
        if (_unloadRequests.Count > 0)
        {
            var scenes = _unloadRequests.ToArray();
            _unloadRequests.Clear();
            foreach (var scene in scenes)
                if (scene.IsLoaded) UnloadNow(scene);
        }
        if (_requested is { } req)
        {
            _requested = null;
            try { LoadNow(req.Name, req.Mode); }
            catch (Exception e) { Log.Error($"Loading scene '{req.Name}' failed: {e}", "engine"); }
        }
        for (var i = 0; i < _background.Count; i++)
        {
            var op = _background[i];
            if (op.Progress < 0.9f || !op.AllowActivation) continue;
            _background.RemoveAt(i);
            try
            {
                var scene = LoadNow(op.SceneName, op.Mode);
                op.Complete(scene);
            }
            catch (Exception e)
            {
                Log.Error($"Loading scene '{op.SceneName}' failed: {e}", "engine");
                op.Fail(e);
            }
            return; // one activation per frame, like the single-mode replacement it stands for
        }
    }

    private void RequireRegistered(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
    }

    private Scene LoadNow(string name, SceneLoadMode mode)
    {
        var builder = _builders[name];
        if (mode == SceneLoadMode.Single)
        {
            for (var i = _loaded.Count - 1; i >= 0; i--) UnloadScene(_loaded[i]);
        }

        var scene = new Scene(_engine, name);
        _loaded.Add(scene);
        if (mode == SceneLoadMode.Single || ActiveScene is null) ActiveScene = scene;

        _engine.BeginBuild(scene);
        try { builder(scene); }
        finally { _engine.EndBuild(); }

        Log.Debug($"Scene '{name}' loaded", "engine");
        // Each handler on its own: one failing screen must not keep the others from their scene.
        if (SceneLoaded is { } loaded)
        {
            foreach (var handler in loaded.GetInvocationList())
            {
                try { ((Action<Scene, SceneLoadMode>)handler)(scene, mode); }
                catch (Exception e) { Log.Error($"A scene-loaded handler failed: {e}", "engine"); }
            }
        }

        return scene;
    }

    private void UnloadScene(Scene scene)
    {
        _loaded.Remove(scene);
        for (var i = scene.Roots.Count - 1; i >= 0; i--) _engine.DestroyNow(scene.Roots[i]);
        scene.IsLoaded = false;
        if (SceneUnloaded is { } unloaded)
        {
            foreach (var handler in unloaded.GetInvocationList())
            {
                try { ((Action<Scene>)handler)(scene); }
                catch (Exception e) { Log.Error($"A scene-unloaded handler failed: {e}", "engine"); }
            }
        }
    }
}
