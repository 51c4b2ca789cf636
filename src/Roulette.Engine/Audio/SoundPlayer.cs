namespace Roulette.Engine.Audio;

/// <summary>
/// A sound source on a scene object: a clip, a volume, a loop flag; <see cref="Play"/> starts the clip from
/// the beginning, <see cref="PlayOneShot"/> plays a clip over whatever is playing, <see cref="Stop"/> stops
/// all. Hiding or destroying the object stops its sounds.
/// </summary>
public sealed class SoundPlayer : Core.Component
{
    private readonly List<SoundVoice> _oneShots = [];
    private SoundVoice? _main;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;

    public SoundClip? Clip { get; set; }
    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            RefreshAll();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            RefreshAll();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is { IsPlaying: true })
            {
                _main.Loop = value;
                Engine.Audio.Refresh(_main);
            }
        }
    }

    /// <summary>True while the main clip plays (one-shots do not count).</summary>
    public bool IsPlaying => _main is { IsPlaying: true };

    /// <summary>Seconds into the main clip.</summary>
    public float Time => _main is { IsPlaying: true } m ? m.Position : 0f;

    public bool IsAnyPlaying => IsPlaying || _oneShots.Exists(v => v.IsPlaying);

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Plays <see cref="Clip"/> from the start (restarting it if it plays). Without a clip it does nothing.</summary>
    public void Play()
    {
        StopMain();
        if (Clip is null || !IsActiveAndEnabled) return;
        _main = Engine.Audio.StartVoice(this, Clip, 1f, _loop, oneShot: false);
    }

    /// <summary>Plays <paramref name="clip"/> once over the other sounds, at <paramref name="volumeScale"/> of the player's volume.</summary>
    public void PlayOneShot(SoundClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        _oneShots.RemoveAll(static v => !v.IsPlaying);
        _oneShots.Add(Engine.Audio.StartVoice(this, clip, volumeScale, loop: false, oneShot: true));
    }

    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) Engine.Audio.StopVoice(v);
        _oneShots.Clear();
    }

    private void StopMain()
    {
        if (_main is not null) Engine.Audio.StopVoice(_main);
        _main = null;
    }

    private void RefreshAll()
    {
        if (SceneObject is null) return;
        if (_main is { IsPlaying: true }) Engine.Audio.Refresh(_main);
        foreach (var v in _oneShots)
            if (v.IsPlaying) Engine.Audio.Refresh(v);
    }

    protected override void OnHidden() => Stop();
    protected override void OnDestroy() => Stop();
}
