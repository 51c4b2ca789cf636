using Roulette.Engine.Audio;

namespace Roulette.Game;

/// <summary>The lobby's music: one loop that plays while the lobby is shown, at the volume the settings chose.</summary>
public sealed class LobbyMusic : GameComponent
{
    public const string ClipPath = "sounds/lobby_music";

    private SoundPlayer? _player;

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _player?.Volume ?? 0f;
        set { if (_player is not null) _player.Volume = Math.Clamp(value, 0f, 1f); }
    }

    public bool IsPlaying => _player is { IsPlaying: true };

    protected override void OnCreate()
    {
        if (!Engine.Instances.Register(this)) return;
        _player = AddComponent<SoundPlayer>();
        _player.Clip = Art.Sound(Engine, ClipPath);
        _player.Loop = true;
        _player.Volume = SettingsPanel.StoredLevel(Services.Prefs, PrefKeys.MusicVolume, SettingsPanel.DefaultMusicVolume) / 100f;
    }

    protected override void OnStart() => _player?.Play();
}
