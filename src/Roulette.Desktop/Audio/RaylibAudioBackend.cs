using Raylib_cs;
using Roulette.Engine.Audio;
using Roulette.Engine.Logging;

namespace Roulette.Desktop.Audio;

/// <summary>
/// The engine's sound voices played through Raylib's audio device. Each clip file is loaded once; every voice
/// plays its own alias of it, so one-shots overlap and a player's restart cuts only its own voice. With no
/// device (or muted) voices keep time as they would headless, so the game behaves the same on a silent machine.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<string, Sound?> _sounds = [];
    private readonly HeadlessAudioBackend _silent = new();

    private RaylibAudioBackend(bool enabled) => IsEnabled = enabled;

    /// <summary>False when there is no audio device or sound is muted.</summary>
    public bool IsEnabled { get; }

    public static RaylibAudioBackend Open(bool mute)
    {
        if (mute) return new RaylibAudioBackend(false);
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warning("No audio device: the game runs silently", "audio");
        return new RaylibAudioBackend(ready);
    }

    public void Start(SoundVoice voice)
    {
        _silent.Start(voice);
        if (!IsEnabled || BaseSound(voice.Clip) is not { } sound) return;
        var alias = Raylib.LoadSoundAlias(sound);
        voice.BackendState = alias;
        Raylib.SetSoundVolume(alias, voice.Volume);
        Raylib.PlaySound(alias);
    }

    public void Stop(SoundVoice voice)
    {
        if (voice.BackendState is not Sound alias) return;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
        voice.BackendState = null;
    }

    public void Refresh(SoundVoice voice)
    {
        if (voice.BackendState is Sound alias) Raylib.SetSoundVolume(alias, voice.Volume);
    }

    public bool Advance(SoundVoice voice, float deltaSeconds)
    {
        if (voice.BackendState is not Sound alias) return _silent.Advance(voice, deltaSeconds);
        voice.Position += deltaSeconds;
        if (Raylib.IsSoundPlaying(alias)) return true;
        if (!voice.Loop) return false;
        voice.Position = 0;
        Raylib.PlaySound(alias);
        return true;
    }

    private Sound? BaseSound(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip.Name, out var s)) return s;
        s = null;
        if (clip.Handle is string file)
        {
            var sound = Raylib.LoadSound(file);
            if (Raylib.IsSoundValid(sound)) s = sound;
            else Log.Warning($"Sound '{clip.Name}' could not be loaded", "audio");
        }
        _sounds[clip.Name] = s;
        return s;
    }

    public void Dispose()
    {
        if (!IsEnabled) return;
        foreach (var s in _sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
