/*
 * Keeps the list of playing voices between the sound players and the audio backend. StartVoice
 * works out a voice's volume, lists it and hands it to the backend; Update then advances the
 * listed voices and drops those that have finished. Exceptions from the backend's voice calls are
 * logged here and not passed on, so a failing device costs a sound and not the frame.
 */
using Roulette.Engine.Logging;

namespace Roulette.Engine.Audio;

/// <summary>The engine's sound side: the backend, a master volume, and the voices playing (advanced once per frame).</summary>
public sealed class AudioSystem
{
    private readonly List<SoundVoice> _voices = [];
    /// <summary>
    /// Reused by each Update, which walks this copy because StopVoice removes from the live list
    /// and would break a foreach over it.
    /// </summary>
    private readonly List<SoundVoice> _snapshot = [];
    private IAudioBackend _backend = new HeadlessAudioBackend();
    private float _master = 1f;

    internal AudioSystem() { }

    /// <summary>The device side; set by the desktop before sounds play. Headless by default.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // Runs before the swap, so the old backend stops its own voices; the copy is needed
            // because StopVoice shrinks the list.
            foreach (var v in _voices.ToArray()) StopVoice(v);
            _backend = value;
        }
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            foreach (var v in _voices) Refresh(v);
        }
    }

    public IReadOnlyList<SoundVoice> Voices => _voices;

    internal SoundVoice StartVoice(SoundPlayer? owner, SoundClip clip, float volumeScale, bool loop, bool oneShot)
    {
        var voice = new SoundVoice(owner, clip, 0, loop, oneShot) { VolumeScale = Math.Max(0, volumeScale) };
        voice.Volume = EffectiveVolume(voice);
        _voices.Add(voice);
        try { _backend.Start(voice); }
        catch (Exception e)
        {
            Log.Error($"Starting sound '{clip.Name}' failed: {e.Message}", "engine");
            // The caller still gets this voice, and a later StopVoice on it returns early without
            // reaching the backend.
            voice.IsPlaying = false;
            _voices.Remove(voice);
        }
        return voice;
    }

    internal void StopVoice(SoundVoice voice)
    {
        if (!voice.IsPlaying) return;
        voice.IsPlaying = false;
        _voices.Remove(voice);
        try { _backend.Stop(voice); }
        catch (Exception e) { Log.Error($"Stopping sound '{voice.Clip.Name}' failed: {e.Message}", "engine"); }
    }

    internal void Refresh(SoundVoice voice)
    {
        voice.Volume = EffectiveVolume(voice);
        try { _backend.Refresh(voice); }
        catch (Exception e) { Log.Error($"Updating sound '{voice.Clip.Name}' failed: {e.Message}", "engine"); }
    }

    private float EffectiveVolume(SoundVoice voice)
    {
        var volumeScale = voice.VolumeScale;
        var owner = voice.Owner;
        var player = owner is null ? 1f : owner.Mute ? 0f : owner.Volume;
        // The voice's scale has no upper limit, so the product can pass 1: volume 1, scale 3 and
        // master 0.5 give 1.5, clamped to 1.
        return Math.Clamp(player * volumeScale * _master, 0f, 1f);
    }

    internal void Update(float delta)
    {
        if (_voices.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_voices);
        foreach (var v in _snapshot)
        {
            bool playing;
            try { playing = _backend.Advance(v, delta); }
            catch (Exception e)
            {
                Log.Error($"Sound '{v.Clip.Name}' failed: {e.Message}", "engine");
                playing = false;
            }
            if (!playing) StopVoice(v);
        }
        _snapshot.Clear();
    }
}
