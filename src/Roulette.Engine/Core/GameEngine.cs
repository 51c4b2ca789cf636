using Roulette.Engine.Logging;
using Roulette.Engine.Scenes;
using Roulette.Engine.Timing;

namespace Roulette.Engine.Core;

/// <summary>
/// One running game: the scene tree, the clock, timed calls, the main-thread context, UI input, and the
/// frame loop. A host (headless or desktop) calls <see cref="Step"/> once per frame on the main thread.
/// </summary>
public sealed class GameEngine
{
    [ThreadStatic] private static GameEngine? _current;

    private readonly List<Component> _components = [];
    private readonly List<Component> _updaters = [];
    private readonly List<Component> _physicsSteppers = [];
    private readonly List<Component> _snapshot = [];
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _startRunning = [];
    private readonly List<Component> _pendingCreation = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<object> _destroyRunning = [];
    private readonly Stack<Scene> _building = new();
    private bool _needsCompact;
    private bool _quitting;

    public GameEngine()
    {
        Clock = new GameClock();
        MainThread = new MainThreadContext();
        Scheduler = new Scheduler(Clock, MainThread);
        Scenes = new SceneDirector(this);
        Input = new Ui.InputState();
        Ui = new Ui.UiSystem(this);
        Tweens = new Tweens.TweenRunner(Clock);
        Physics = new Physics.PhysicsWorld();
        Audio = new Audio.AudioSystem();
        Resources = new Resources.ResourceStore(this);
        Instances = new InstanceRegistry();
        _current = this;
    }

    /// <summary>The engine whose frame (or host) last ran on this thread.</summary>
    public static GameEngine? Current => _current;

    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public MainThreadContext MainThread { get; }
    public SceneDirector Scenes { get; }
    public Ui.InputState Input { get; }
    public Ui.UiSystem Ui { get; }
    public Tweens.TweenRunner Tweens { get; }
    public Physics.PhysicsWorld Physics { get; }
    public Audio.AudioSystem Audio { get; }
    /// <summary>Windowed or full screen, as the game asks and the window follows.</summary>
    public Platform.DisplayMode Display { get; } = new();
    public Resources.ResourceStore Resources { get; }
    /// <summary>The single instances of this engine (screen controllers, managers, installed services).</summary>
    public InstanceRegistry Instances { get; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsQuitRequested { get; private set; }

    /// <summary>Raised when game code asks the application to quit; the host ends its loop.</summary>
    public event Action? QuitRequested;

    // ---- objects ----

    /// <summary>Creates an object: under <paramref name="parent"/>, or as a root of the scene being built, or of the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) => CreateObject(name, parent, null);

    internal SceneObject CreateObject(string name, SceneObject? parent, Scene? scene)
    {
        ArgumentNullException.ThrowIfNull(name);
        var obj = new SceneObject(this, name);
        if (parent is not null)
        {
            if (parent.Engine != this) throw new InvalidOperationException("The parent belongs to another engine.");
            if (parent.IsDestroyed) throw new InvalidOperationException($"Parent '{parent.Name}' is destroyed.");
            obj.AttachToScene(parent.Scene!); // root for a moment, so SetParent finds a scene
            obj.SetParent(parent);
        }
        else
        {
            scene ??= _building.Count > 0 ? _building.Peek() : Scenes.ActiveScene ?? Scenes.KeptScene;
            obj.AttachToScene(scene);
        }
        obj.ActiveInHierarchyCached = obj.ComputeActiveInHierarchy();
        return obj;
    }

    /// <summary>Requests destruction of an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.DestroyedSelf || obj.Gone) return;
        obj.MarkDestroyed();
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object after <paramref name="delaySeconds"/> of game time (unless it is gone by then).</summary>
    public Timing.TimedCall Destroy(SceneObject obj, double delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return Scheduler.After(delaySeconds, () => Destroy(obj));
    }

    /// <summary>Requests removal of one component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.PendingDestroy) return;
        component.PendingDestroy = true;
        _destroyQueue.Add(component);
    }

    /// <summary>Runs creation steps of objects made inside <paramref name="build"/> only after it returns (used for templates).</summary>
    public T Build<T>(Func<T> build)
    {
        _building.Push(_building.Count > 0 ? _building.Peek() : Scenes.ActiveScene ?? Scenes.KeptScene);
        try { return build(); }
        finally { EndBuild(); }
    }

    internal void BeginBuild(Scene scene) => _building.Push(scene);

    internal bool IsBuilding => _building.Count > 0;

    internal void EndBuild()
    {
        _building.Pop();
        if (_building.Count > 0) return;
        // Components made while building get their creation step now, in the order they were added.
        while (_pendingCreation.Count > 0)
        {
            var batch = _pendingCreation.ToArray();
            _pendingCreation.Clear();
            foreach (var c in batch) EnsureCreated(c);
        }
    }

    internal void RegisterComponent(Component c)
    {
        c.Hooks = HookScanner.For(c.GetType());
        _components.Add(c);
        if ((c.Hooks & HookFlags.Update) != 0) _updaters.Add(c);
        if ((c.Hooks & HookFlags.PhysicsStep) != 0) _physicsSteppers.Add(c);
        if (_building.Count > 0) _pendingCreation.Add(c);
        else EnsureCreated(c);
    }

    private void EnsureCreated(Component c)
    {
        if (c.IsCreated || c.IsDestroyed || !c.SceneObject.ActiveInHierarchyCached) return;
        c.IsCreated = true;
        Guard(c, static x => x.CallCreate(), "creation step");
        RefreshShown(c);
    }

    internal void RefreshShown(Component c)
    {
        if (c.SceneObject is null) return;
        if (!c.IsCreated)
        {
            if (_building.Count == 0) EnsureCreated(c);
            return;
        }
        var show = c.Enabled && !c.IsGone && c.SceneObject.ActiveInHierarchyCached;
        if (show && !c.IsShown)
        {
            c.IsShown = true;
            Guard(c, static x => x.CallShown(), "shown hook");
            if (!c.IsStarted && !c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
        }
        else if (!show && c.IsShown)
        {
            c.IsShown = false;
            Guard(c, static x => x.CallHidden(), "hidden hook");
        }
    }

    internal void RefreshActive(SceneObject obj)
    {
        var now = obj.ComputeActiveInHierarchy();
        if (now == obj.ActiveInHierarchyCached && obj.Children.Count == 0) return;
        var changed = now != obj.ActiveInHierarchyCached;
        obj.ActiveInHierarchyCached = now;
        if (changed)
        {
            // Hooks may add or remove components, so walk a copy.
            foreach (var c in obj.Components.ToArray()) RefreshShown(c);
        }
        foreach (var child in obj.Children.ToArray())
        {
            if (child.ComputeActiveInHierarchy() != child.ActiveInHierarchyCached) RefreshActive(child);
            else if (changed) RefreshActive(child);
        }
    }

    // ---- lookups ----

    private IEnumerable<Scene> SearchOrder()
    {
        // Kept objects come first, so the copy that survived earlier loads is the one found.
        yield return Scenes.KeptScene;
        foreach (var s in Scenes.LoadedScenes) yield return s;
    }

    private void Collect(SceneObject obj, bool includeHidden, Func<SceneObject, bool> match, List<SceneObject> into)
    {
        if (obj.IsDestroyed || (!includeHidden && !obj.ActiveInHierarchyCached)) return;
        if (match(obj)) into.Add(obj);
        foreach (var child in obj.ChildList) Collect(child, includeHidden, match, into);
    }

    private List<SceneObject> CollectAll(bool includeHidden, Func<SceneObject, bool> match, bool orderByName)
    {
        var list = new List<SceneObject>();
        foreach (var scene in SearchOrder())
        {
            foreach (var root in scene.Roots.ToArray())
                Collect(root, includeHidden, match, list);
        }

        if (orderByName) list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>
    /// The first object named <paramref name="name"/> in the loaded scenes (kept objects first). A path
    /// "Root/Child/Grandchild" names a root object and the children beneath it.
    /// </summary>
    public SceneObject? FindObject(string name, bool includeHidden = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        var slash = name.IndexOf('/');
        if (slash < 0) return CollectAll(includeHidden, o => o.Name == name, false).FirstOrDefault();
        var rootName = name[..slash];
        foreach (var scene in SearchOrder())
        {
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName || root.IsDestroyed) continue;
                var found = root.Find(name[(slash + 1)..]);
                if (found is not null && !found.IsDestroyed && (includeHidden || found.ActiveInHierarchy)) return found;
            }
        }

        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag, bool includeHidden = false, bool orderByName = false) =>
        CollectAll(includeHidden, o => o.Tag == tag, orderByName);

    public SceneObject? FindObjectWithTag(string tag, bool includeHidden = false) =>
        CollectAll(includeHidden, o => o.Tag == tag, false).FirstOrDefault();

    /// <summary>Components of type T on objects of the loaded scenes (kept objects first), skipping those being destroyed.</summary>
    public List<T> FindComponents<T>(bool includeHidden = false, bool orderByName = false) where T : class
    {
        var result = new List<T>();
        foreach (var obj in CollectAll(includeHidden, static o => true, orderByName))
        {
            foreach (var c in obj.ComponentList)
                if (c is T t && !c.IsDestroyed && (includeHidden || c.Enabled)) result.Add(t);
        }

        return result;
    }

    public T? FindComponent<T>(bool includeHidden = false) where T : class
    {
        var all = FindComponents<T>(includeHidden);
        return all.Count > 0 ? all[0] : null;
    }

    // ---- frame ----

    /// <summary>Makes this engine current on the calling thread (the main thread).</summary>
    public void BindToCurrentThread()
    {
        _current = this;
        MainThread.BindToCurrentThread();
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds of game time.</summary>
    public void Step(float delta)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        _current = this;
        MainThread.BindToCurrentThread(); // whichever thread runs the frames is the main thread
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        InFrame = true;
        try
        {
            Clock.BeginFrame(delta);
            MainThread.Pump();
            Scenes.UpdateBackgroundLoads();
            RunStarts();

            var steps = Clock.TakePhysicsSteps();
            for (var i = 0; i < steps; i++) PhysicsStep();

            RunStarts();
            Ui.DispatchInput();
            RunHooks(_updaters, static c => c.CallUpdate(), "per-frame hook");
            Scheduler.RunDue();
            Tweens.Update();
            Ui.LayoutNow();
            Audio.Update(Clock.FrameDeltaTime);
            Scenes.ProcessPendingLoads();
            ProcessDestroyQueue();
            Input.EndFrame();
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void PhysicsStep()
    {
        Clock.InPhysicsStep = true;
        try
        {
            RunHooks(_physicsSteppers, static c => c.CallPhysicsStep(), "physics-step hook");
            Physics.Step(Clock.FixedDeltaTime);
            Clock.CountPhysicsStep();
        }
        finally { Clock.InPhysicsStep = false; }
    }


    private void RunHooks(List<Component> list, Action<Component> hook, string what)
    {
        // Hooks may add or remove components: iterate a copy (reused, so a frame allocates nothing).
        _snapshot.Clear();
        _snapshot.AddRange(list);
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var c = _snapshot[i];
            if (!c.IsStarted || !c.IsShown || c.PendingDestroy || c.SceneObject.DestroyedSelf) continue;
            try { hook(c); }
            catch (Exception e) { Log.Error($"{what} of {c} failed: {e}", "engine"); }
        }
        _snapshot.Clear();
    }

    private void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _startRunning.Clear();
            _startRunning.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startRunning)
            {
                c.StartQueued = false;
                if (c.IsStarted || c.IsDestroyed || !c.IsShown) continue;
                c.IsStarted = true;
                Guard(c, static x => x.CallStart(), "start step");
            }
            _startRunning.Clear();
        }
    }

    private static void Guard(Component c, Action<Component> hook, string what)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{what} of {c} failed: {e}", "engine"); }
    }

    private void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyRunning.Clear();
            _destroyRunning.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var item in _destroyRunning)
            {
                if (item is SceneObject obj) DestroyNow(obj);
                else if (item is Component c) DestroyComponentNow(c);
            }
            _destroyRunning.Clear();
        }
        if (_needsCompact)
        {
            _needsCompact = false;
            _components.RemoveAll(static c => c.IsGone);
            _updaters.RemoveAll(static c => c.IsGone);
            _physicsSteppers.RemoveAll(static c => c.IsGone);
        }
    }

    /// <summary>Destroys an object tree at once (scene unload, end-of-frame processing).</summary>
    internal void DestroyNow(SceneObject root)
    {
        if (root.Gone) return;
        var nodes = new List<SceneObject>();
        Gather(root, nodes);
        foreach (var node in nodes) node.MarkDestroyed();
        foreach (var node in nodes)
        {
            foreach (var c in node.Components.ToArray())
                if (c.IsShown) { c.IsShown = false; Guard(c, static x => x.CallHidden(), "hidden hook"); }
        }

        foreach (var node in nodes)
            foreach (var c in node.Components.ToArray()) Retire(c);
        root.DetachForDestroy();
        foreach (var node in nodes) node.ActiveInHierarchyCached = false;
    }

    private static void Gather(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.ChildList) Gather(child, into);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsGone) return;
        if (c.IsShown) { c.IsShown = false; Guard(c, static x => x.CallHidden(), "hidden hook"); }
        Retire(c);
        c.SceneObject.RemoveComponentEntry(c);
    }

    private void Retire(Component c)
    {
        if (c.IsGone) return;
        c.PendingDestroy = true;
        if (c.IsCreated) Guard(c, static x => x.CallDestroy(), "destroy step");
        c.IsGone = true;
        c.OnRetired();
        Scheduler.StopOwned(c);
        _needsCompact = true;
    }

    // ---- application ----

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachLive(c => c.CallAppPause(paused), "pause hook");
    }

    /// <summary>Asks the host to quit (game code calls this).</summary>
    public void RequestQuit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    /// <summary>Runs the quit hooks once; the host calls this when the application ends.</summary>
    public void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        ForEachLive(c => c.CallAppQuit(), "quit hook");
    }

    private void ForEachLive(Action<Component> hook, string what)
    {
        foreach (var c in _components.ToArray())
            if (c.IsCreated && !c.IsGone) Guard(c, hook, what);
    }
}
