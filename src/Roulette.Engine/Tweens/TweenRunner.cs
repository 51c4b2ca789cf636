/*
 * Keeps the list of running tweens and advances them by the game clock. Start checks the component
 * and lists a new tween; Update advances a snapshot of the list, then drops tweens that are no
 * longer active. A killed tween therefore stays listed until an Update removes it, so lookups also
 * test IsActive.
 */
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Timing;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tweens;

/// <summary>Runs the tweens once per frame on game time, after the timed calls.</summary>
public sealed class TweenRunner
{
    private readonly GameClock _clock;
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _snapshot = [];

    internal TweenRunner(GameClock clock) => _clock = clock;

    internal double Now => _clock.Time;

    /// <summary>
    /// Counts listed tweens, including ended ones that Update has not yet removed.
    /// </summary>
    public int ActiveCount => _running.Count;

    public Tween Start(SceneObject target, TweenProperty property, Vector4 to, float duration, Component? component = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A null component fails this check too, so colour and alpha tweens must pass one.
        if (property is TweenProperty.Color or TweenProperty.Alpha && component is not Graphic)
            throw new ArgumentException("Colour and alpha tweens need a graphic.", nameof(component));
        if (property is TweenProperty.GroupAlpha && component is not UiGroup)
            throw new ArgumentException("Group alpha tweens need a UI group.", nameof(component));
        var tween = new Tween(this, target, component, property, to, duration);
        _running.Add(tween);
        return tween;
    }

    /// <summary>Kills every tween of <paramref name="target"/> (optionally jumping them to their end).</summary>
    public int KillAll(SceneObject target, bool complete = false)
    {
        var killed = 0;
        // Loops over a copy, as a callback that starts a tween would change the list mid-loop and
        // make it throw.
        foreach (var t in _running.ToArray())
        {
            if (t.Target != target || !t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(SceneObject target)
    {
        foreach (var t in _running)
            if (t.Target == target && t.IsActive) return true;
        return false;
    }

    internal void Update()
    {
        if (_running.Count == 0) return;
        var now = _clock.Time;
        // Callbacks may start or kill tweens: advance a copy, then drop the finished ones.
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        // A tween started by a callback is not in the snapshot, so it first advances in the next
        // Update.
        for (var i = 0; i < _snapshot.Count; i++) _snapshot[i].Advance(now);
        _snapshot.Clear();
        _running.RemoveAll(static t => !t.IsActive);
    }
}
