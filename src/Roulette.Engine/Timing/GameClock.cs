using System.Diagnostics;

namespace Roulette.Engine.Timing;

/// <summary>
/// The engine's clock: game time advances by each frame's delta (capped at <see cref="MaximumDeltaTime"/>);
/// physics runs in fixed steps of <see cref="FixedDeltaTime"/> accumulated per frame, at most
/// <see cref="MaxPhysicsStepsPerFrame"/> per frame (the rest is dropped so a slow machine does not spiral).
/// </summary>
public sealed class GameClock : IFrameClock
{
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _accumulator;

    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Seconds of game time since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of game time of the current frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Seconds of game time of the current frame.</summary>
    public float FrameDeltaTime { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Game time at which the current (or last) physics step ends.</summary>
    public double PhysicsTime { get; private set; }

    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Wall-clock seconds since the engine started (for diagnostics and network time-outs only).</summary>
    public double RealtimeSinceStartup => _wall.Elapsed.TotalSeconds;

    internal void BeginFrame(float delta)
    {
        if (float.IsNaN(delta) || delta < 0) delta = 0;
        if (delta > MaximumDeltaTime) delta = MaximumDeltaTime;
        FrameDeltaTime = delta;
        Time += delta;
        FrameCount++;
        _accumulator += delta;
    }

    /// <summary>How many fixed steps this frame runs; consumes them from the accumulator.</summary>
    internal int TakePhysicsSteps()
    {
        var steps = 0;
        // A tiny tolerance keeps 0.02 + 0.02 + ... from missing a step through rounding.
        while (_accumulator + 1e-9 >= FixedDeltaTime && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && _accumulator >= FixedDeltaTime) _accumulator = 0;
        if (_accumulator < 0) _accumulator = 0;
        return steps;
    }

    internal void CountPhysicsStep()
    {
        PhysicsStepCount++;
        PhysicsTime += FixedDeltaTime;
    }
}
