using Raylib_cs;
using Roulette.Desktop.Assets;
using Roulette.Engine.Logging;

namespace Roulette.Desktop.Audio;

/// <summary>
/// Sound playback through Raylib's audio device. Clips are loaded by resource path ("sounds/click") from the
/// assets; each loaded clip is one voice with its own volume and loop flag, so playing it again restarts it
/// and different clips overlap. With no audio device (or muted) every call is accepted and nothing sounds,
/// so the game runs the same on a silent machine.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private sealed class Voice(Sound sound)
    {
        public Sound Sound = sound;
        public float Volume = 1;
        public bool Loop;
    }

    private readonly AssetCatalog _catalog;
    private readonly Dictionary<string, Voice?> _voices = [];

    private RaylibAudio(AssetCatalog catalog, bool enabled)
    {
        _catalog = catalog;
        IsEnabled = enabled;
    }

    /// <summary>False when there is no audio device or sound is muted.</summary>
    public bool IsEnabled { get; }

    public static RaylibAudio Open(AssetCatalog catalog, bool mute)
    {
        if (mute) return new RaylibAudio(catalog, false);
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Warning("No audio device: the game runs silently", "audio");
        return new RaylibAudio(catalog, ready);
    }

    /// <summary>Whether a sound file exists for the path (whether or not a device plays it).</summary>
    public bool HasClip(string path) => _catalog.SoundFile(path) is not null;

    /// <summary>Plays the clip from its start (restarting it when it is already playing).</summary>
    public void Play(string path)
    {
        var v = VoiceFor(path);
        if (v is null) return;
        Raylib.StopSound(v.Sound);
        Raylib.SetSoundVolume(v.Sound, v.Volume);
        Raylib.PlaySound(v.Sound);
    }

    public void Stop(string path)
    {
        var v = VoiceFor(path);
        if (v is not null) Raylib.StopSound(v.Sound);
    }

    /// <summary>Changes the volume of the clip's voice; a playing clip goes on at the new volume.</summary>
    public void SetVolume(string path, float volume)
    {
        var v = VoiceFor(path);
        if (v is null) return;
        v.Volume = Math.Clamp(volume, 0, 1);
        Raylib.SetSoundVolume(v.Sound, v.Volume);
    }

    public void SetLoop(string path, bool loop)
    {
        var v = VoiceFor(path);
        if (v is not null) v.Loop = loop;
    }

    public bool IsPlaying(string path) => VoiceFor(path) is { } v && Raylib.IsSoundPlaying(v.Sound);

    /// <summary>Called once per frame: restarts looping voices that reached their end.</summary>
    public void Update()
    {
        if (!IsEnabled) return;
        foreach (var v in _voices.Values)
            if (v is { Loop: true } && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
    }

    private Voice? VoiceFor(string path)
    {
        if (!IsEnabled) return null;
        if (_voices.TryGetValue(path, out var v)) return v;
        var file = _catalog.SoundFile(path);
        if (file is not null)
        {
            var sound = Raylib.LoadSound(file);
            if (Raylib.IsSoundValid(sound)) v = new Voice(sound);
            else Log.Warning($"Sound '{path}' could not be loaded", "audio");
        }
        _voices[path] = v;
        return v;
    }

    public void Dispose()
    {
        if (!IsEnabled) return;
        foreach (var v in _voices.Values)
            if (v is not null) Raylib.UnloadSound(v.Sound);
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
