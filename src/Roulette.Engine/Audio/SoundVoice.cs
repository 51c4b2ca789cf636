namespace Roulette.Engine.Audio;

/// <summary>One playing instance of a clip: the main sound of a player, or a one-shot.</summary>
public sealed class SoundVoice
{
    internal SoundVoice(SoundPlayer? owner, SoundClip clip, float volume, bool loop, bool oneShot)
    {
        Owner = owner;
        Clip = clip;
        Volume = volume;
        Loop = loop;
        IsOneShot = oneShot;
    }

    public SoundPlayer? Owner { get; }
    public SoundClip Clip { get; }
    /// <summary>Effective volume 0..1 (player volume × one-shot scale × master volume; 0 when muted).</summary>
    public float Volume { get; internal set; }
    public bool Loop { get; internal set; }
    public bool IsOneShot { get; }
    internal float VolumeScale = 1f;
    /// <summary>Seconds played so far (within the current loop).</summary>
    public float Position { get; set; }
    public bool IsPlaying { get; internal set; } = true;
    /// <summary>The backend's own data for this voice.</summary>
    public object? BackendState { get; set; }
}
