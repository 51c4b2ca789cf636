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

/// <summary>Plays voices. The desktop implements it with its audio device; <see cref="HeadlessAudioBackend"/> only keeps time.</summary>
public interface IAudioBackend
{
    void Start(SoundVoice voice);
    void Stop(SoundVoice voice);
    /// <summary>The voice's volume or loop flag changed.</summary>
    void Refresh(SoundVoice voice);
    /// <summary>Advances the voice by <paramref name="deltaSeconds"/>; false once it has finished.</summary>
    bool Advance(SoundVoice voice, float deltaSeconds);
}

/// <summary>A backend without a device: voices advance with game time and a non-looping one ends after its clip's length.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    public int Started { get; private set; }

    public void Start(SoundVoice voice)
    {
        voice.Position = 0;
        Started++;
    }

    public void Stop(SoundVoice voice) { }
    public void Refresh(SoundVoice voice) { }

    public bool Advance(SoundVoice voice, float deltaSeconds)
    {
        voice.Position += deltaSeconds;
        var length = voice.Clip.Length;
        if (voice.Position < length) return true;
        if (!voice.Loop || length <= 0) return false;
        voice.Position %= length;
        return true;
    }
}
