using System.Diagnostics;
using Roulette.Engine.Core;

namespace Roulette.Engine.Hosting;

/// <summary>
/// Runs an engine without a window, its clock stepped by the caller: a 20 s wait takes microseconds.
/// Create it on the thread that acts as the main thread (a test's thread).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameDelta = 1f / 60f;

    public HeadlessHost(GameEngine? engine = null)
    {
        Engine = engine ?? new GameEngine();
        Engine.BindToCurrentThread();
    }

    public GameEngine Engine { get; }
    public float FrameDelta { get; set; } = DefaultFrameDelta;

    /// <summary>Runs one frame.</summary>
    public void Step(float? delta = null) => Engine.Step(delta ?? FrameDelta);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> (default <see cref="FrameDelta"/>).</summary>
    public void RunFrames(int frames, float? delta = null)
    {
        for (var i = 0; i < frames; i++) Step(delta);
    }

    /// <summary>
    /// Runs frames of <paramref name="frameDelta"/> until <paramref name="seconds"/> of game time have passed;
    /// the last frame is shortened so the clock ends on the mark.
    /// </summary>
    public void RunFor(double seconds, float? frameDelta = null)
    {
        var delta = frameDelta ?? FrameDelta;
        if (!(delta > 0)) throw new ArgumentOutOfRangeException(nameof(frameDelta), "The frame delta must be positive.");
        var end = Engine.Clock.Time + seconds;
        while (Engine.Clock.Time < end - 1e-9)
        {
            var remaining = end - Engine.Clock.Time;
            Step((float)Math.Min(delta, remaining));
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for real work (sockets, HTTP) that completes on
    /// other threads: between frames it waits for work posted to the main thread, up to a short slice, so
    /// game time does not race ahead. Throws <see cref="TimeoutException"/> after <paramref name="wallClockLimit"/>.
    /// </summary>
    public void RunUntil(Func<bool> condition, TimeSpan wallClockLimit, float? frameDelta = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return;
            if (watch.Elapsed > wallClockLimit)
                throw new TimeoutException($"The condition did not hold within {wallClockLimit.TotalSeconds:0.###} s of wall-clock time.");
            Engine.MainThread.WaitForWork(TimeSpan.FromMilliseconds(5));
            Step(frameDelta);
        }
    }

    /// <summary>Runs frames (no waiting) until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; false if it never did.</summary>
    public bool RunFramesUntil(Func<bool> condition, int maxFrames, float? frameDelta = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(frameDelta);
        }
        return condition();
    }

    /// <summary>Runs frames until <paramref name="task"/> completes and returns its result (see <see cref="RunUntil"/>).</summary>
    public T RunUntilComplete<T>(Task<T> task, TimeSpan wallClockLimit, float? frameDelta = null)
    {
        RunUntil(() => task.IsCompleted, wallClockLimit, frameDelta);
        return task.GetAwaiter().GetResult();
    }

    public void RunUntilComplete(Task task, TimeSpan wallClockLimit, float? frameDelta = null)
    {
        RunUntil(() => task.IsCompleted, wallClockLimit, frameDelta);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs the quit hooks.</summary>
    public void Dispose() => Engine.Shutdown();
}
