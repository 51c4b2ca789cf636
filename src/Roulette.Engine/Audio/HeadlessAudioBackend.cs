namespace Roulette.Engine.Audio;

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
