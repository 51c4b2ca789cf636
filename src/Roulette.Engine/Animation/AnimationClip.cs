namespace Roulette.Engine.Animation;

/// <summary>A named animation: tracks of keyframed properties played together; it lasts until its latest keyframe.</summary>
public sealed class AnimationClip
{
    private readonly AnimationTrack[] _tracks;

    public AnimationClip(string name, params AnimationTrack[] tracks)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        _tracks = tracks;
        foreach (var t in tracks) Duration = Math.Max(Duration, t.EndTime);
    }

    public string Name { get; }
    public float Duration { get; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Plays again from the start when it ends, until another clip is played or the player stops.</summary>
    public bool Loop { get; init; }
}
