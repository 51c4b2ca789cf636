using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Tweens;

/// <summary>
/// One change of one property of one object over game time: start and end values, a duration, a delay, an
/// easing curve and a completion callback. The start value is read when the tween begins (after its delay).
/// The fluent setters return the tween. It ends with its object (no callback) or by <see cref="Kill"/>.
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner _runner;
    private Vector4 _from;
    private Vector4 _to;
    private bool _begun;
    private bool _relative;
    private int _loopsDone;
    private Action? _onComplete;
    private Func<float, float>? _customCurve;
    private readonly TweenAccessor _accessor;

    internal Tween(TweenRunner runner, SceneObject target, Component? component, TweenProperty property, Vector4 to, float duration)
    {
        _runner = runner;
        Target = target;
        Component = component;
        Property = property;
        _accessor = TweenAccessor.For(property);
        _to = to;
        Duration = Math.Max(0, duration);
        StartTime = runner.Now;
    }

    public SceneObject Target { get; }
    /// <summary>The graphic or group whose colour/alpha changes (null for placement tweens).</summary>
    public Component? Component { get; }
    public TweenProperty Property { get; }
    public float Duration { get; }
    public float DelaySeconds { get; private set; }
    public Ease EaseCurve { get; private set; } = Ease.OutQuad;
    public int Loops { get; private set; } = 1;
    public LoopMode LoopMode { get; private set; }
    internal double StartTime;

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    public Tween SetEase(Ease ease) { EaseCurve = ease; _customCurve = null; return this; }

    /// <summary>Uses a curve of its own: progress 0..1 in, fraction of the change out (may overshoot).</summary>
    public Tween SetEase(Func<float, float> curve) { _customCurve = curve ?? throw new ArgumentNullException(nameof(curve)); return this; }
    public Tween SetDelay(float seconds) { DelaySeconds = Math.Max(0, seconds); return this; }

    /// <summary>Plays it <paramref name="loops"/> times (-1: until killed), restarting or going back and forth.</summary>
    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart) { Loops = loops == 0 ? 1 : loops; LoopMode = mode; return this; }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative() { _relative = true; return this; }

    /// <summary>Sets the start value instead of reading it when the tween begins.</summary>
    public Tween From(Vector4 from) { _from = from; _begun = true; Apply(0); return this; }

    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Stops it; with <paramref name="complete"/> it jumps to the end value and runs its callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            if (!_begun) Begin();
            Apply(1);
            Finish();
            return;
        }
        IsKilled = true;
    }

    /// <summary>Advances to <paramref name="now"/>; false once it is over.</summary>
    internal bool Advance(double now)
    {
        if (!IsActive) return false;
        if (Target.IsDestroyed || (Component is not null && Component.IsDestroyed))
        {
            IsKilled = true;
            return false;
        }
        var elapsed = now - StartTime - DelaySeconds;
        if (elapsed < 0) return true;
        if (!_begun) Begin();
        if (Duration <= 0)
        {
            Apply(1);
            return NextLoopOrFinish(now);
        }
        var t = (float)Math.Min(1.0, elapsed / Duration);
        Apply(t);
        return t < 1 || NextLoopOrFinish(now);
    }

    private bool NextLoopOrFinish(double now)
    {
        _loopsDone++;
        if (Loops < 0 || _loopsDone < Loops)
        {
            StartTime += DelaySeconds + Duration;
            DelaySeconds = 0;
            if (LoopMode == LoopMode.Yoyo) (_from, _to) = (_to, _from);
            else Apply(0);
            return true;
        }
        Finish();
        return false;
    }

    private void Finish()
    {
        IsComplete = true;
        var callback = _onComplete;
        _onComplete = null;
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"A tween completion callback failed: {e}", "engine"); }
    }

    private void Begin()
    {
        _begun = true;
        _from = _accessor.Read(Target, Component);
        if (_relative) _to += _from;
        _relative = false;
    }

    private void Apply(float t)
    {
        var k = _customCurve is null ? Easing.Apply(EaseCurve, t) : t <= 0 ? 0 : t >= 1 ? 1 : _customCurve(t);
        var v = _from + (_to - _from) * k;
        _accessor.Apply(Target, Component, v);
    }
}
