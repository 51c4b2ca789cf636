namespace Roulette.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Override the hooks you need; the engine calls them on
/// the main thread: creation step (first time the object is active), start step (before the first frame the
/// component takes part in), per-frame and per-physics-step hooks, shown/hidden, destroy step.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;
    public GameEngine Engine => SceneObject.Engine;
    public string Name => SceneObject.Name;

    internal bool IsCreated;
    internal bool IsStarted;
    internal bool IsShown;
    internal bool PendingDestroy;
    internal bool IsGone;
    internal bool StartQueued;
    internal HookFlags Hooks;

    /// <summary>True once destruction was requested (the object is gone at the end of the frame).</summary>
    public bool IsDestroyed => PendingDestroy || IsGone || SceneObject.IsDestroyed;

    /// <summary>A disabled component receives no per-frame or physics hooks and is not drawn or hit-tested.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is not null) Engine.RefreshShown(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Runs a timed sequence owned by this component; it stops when the component is destroyed.</summary>
    public Timing.Sequence StartSequence(Func<Task> body) => Engine.Scheduler.StartSequence(this, body);

    /// <summary>Awaitable wait of game time, tied to this component (dropped when it is destroyed).</summary>
    public Timing.GameDelay Delay(double seconds) => Timing.GameDelay.After(Engine.Scheduler, this, seconds);

    /// <summary>Awaitable wait until the next frame, tied to this component.</summary>
    public Timing.GameDelay NextFrame() => Timing.GameDelay.UntilNextFrame(Engine.Scheduler, this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time unless cancelled or the component is destroyed.</summary>
    public Timing.TimedCall Invoke(Action action, double seconds) => Engine.Scheduler.After(seconds, action, this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="firstDelay"/> and then every <paramref name="interval"/> seconds.</summary>
    public Timing.TimedCall InvokeRepeating(Action action, double firstDelay, double interval) =>
        Engine.Scheduler.Every(firstDelay, interval, action, this);

    public void StopAllSequences() => Engine.Scheduler.StopOwned(this, sequencesOnly: true);

    /// <summary>Creation step: runs once, the first time the object is active after the component was added.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Start step: runs once before the first frame hook.</summary>
    protected virtual void OnStart() { }
    /// <summary>Per-frame hook.</summary>
    protected virtual void OnUpdate() { }
    /// <summary>Per-physics-step hook (every 0.02 s of game time).</summary>
    protected virtual void OnPhysicsStep() { }
    /// <summary>The component became active and enabled.</summary>
    protected virtual void OnShown() { }
    /// <summary>The component stopped being active and enabled.</summary>
    protected virtual void OnHidden() { }
    /// <summary>Destroy step: runs at the end of the frame in which destruction was requested.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected virtual void OnAppPause(bool paused) { }
    /// <summary>The application is quitting.</summary>
    protected virtual void OnAppQuit() { }
    /// <summary>A collider entered a trigger on this object (or this object's collider entered a trigger).</summary>
    protected virtual void OnTriggerEnter(Physics.Collider other) { }


    // The engine calls the hooks through these, so derived classes override plain protected members.
    internal void CallCreate() => OnCreate();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallShown() => OnShown();
    internal void CallHidden() => OnHidden();
    internal void CallDestroy() => OnDestroy();
    internal void CallAppPause(bool paused) => OnAppPause(paused);
    internal void CallAppQuit() => OnAppQuit();
    internal void CallTriggerEnter(Physics.Collider other) => OnTriggerEnter(other);

    /// <summary>Engine-internal set-up that must happen at once when the component is added (before the creation step).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine-internal clean-up when the component goes, whether or not its creation step ran.</summary>
    internal virtual void OnRetired() { }

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}
