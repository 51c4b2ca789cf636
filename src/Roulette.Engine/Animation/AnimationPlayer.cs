using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Animation;

/// <summary>
/// Plays named clips on its object, on game time: <see cref="Play"/> restarts a clip from its start. A clip
/// that ends leaves its last values on the object; playing another clip first puts back the values the
/// object had before the previous clip began, so clips do not pile their offsets on one another.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;
    private Vector2 _basePosition;
    private Vector2 _baseScale;
    private float _baseRotation;
    private float _baseAlpha;

    /// <summary>The clip playing now (or the one that last ended, until another is played).</summary>
    public AnimationClip? Current => _current;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;

    public IReadOnlyCollection<string> ClipNames => _clips.Keys;

    /// <summary>Adds (or replaces) a clip under its name.</summary>
    public void Add(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips[clip.Name] = clip;
    }

    public bool Has(string name) => _clips.ContainsKey(name);

    /// <summary>Plays the clip named <paramref name="name"/> from its start; false (and nothing changes) when there is none.</summary>
    public bool Play(string name)
    {
        if (!_clips.TryGetValue(name, out var clip)) return false;
        if (_current is not null) RestoreBase();
        _current = clip;
        _time = 0;
        IsPlaying = true;
        CaptureBase();
        Apply();
        return true;
    }

    /// <summary>Stops the current clip where it is.</summary>
    public void Stop() => IsPlaying = false;

    protected override void OnUpdate()
    {
        if (!IsPlaying || _current is null) return;
        _time += Engine.Clock.DeltaTime;
        if (_time >= _current.Duration)
        {
            if (_current.Loop && _current.Duration > 0)
            {
                _time %= _current.Duration;
            }
            else
            {
                _time = _current.Duration;
                IsPlaying = false;
            }
        }
        Apply();
    }

    private void CaptureBase()
    {
        var rect = SceneObject.Rect;
        _basePosition = rect?.AnchoredPosition ?? SceneObject.LocalPosition;
        _baseScale = SceneObject.LocalScale;
        _baseRotation = SceneObject.LocalRotation;
        _baseAlpha = SceneObject.GetComponent<Graphic>()?.Alpha ?? 1f;
    }

    private void RestoreBase()
    {
        SetPosition(_basePosition);
        SceneObject.LocalScale = _baseScale;
        SceneObject.LocalRotation = _baseRotation;
        var graphic = SceneObject.GetComponent<Graphic>();
        if (graphic is not null) graphic.Alpha = _baseAlpha;
    }

    private void Apply()
    {
        var clip = _current!;
        var offset = Vector2.Zero;
        var moved = false;
        foreach (var track in clip.Tracks)
        {
            var v = track.Evaluate(_time);
            switch (track.Property)
            {
                case AnimatedProperty.Scale: SceneObject.LocalScale = _baseScale * v; break;
                case AnimatedProperty.Rotation: SceneObject.LocalRotation = _baseRotation + v; break;
                case AnimatedProperty.Alpha:
                    var graphic = SceneObject.GetComponent<Graphic>();
                    if (graphic is not null) graphic.Alpha = v;
                    break;
                case AnimatedProperty.OffsetX: offset.X = v; moved = true; break;
                case AnimatedProperty.OffsetY: offset.Y = v; moved = true; break;
            }
        }
        if (moved) SetPosition(_basePosition + offset);
    }

    private void SetPosition(Vector2 p)
    {
        var rect = SceneObject.Rect;
        if (rect is not null) rect.AnchoredPosition = p;
        else SceneObject.LocalPosition = p;
    }
}
