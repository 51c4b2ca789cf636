namespace Roulette.Engine.Audio;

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
