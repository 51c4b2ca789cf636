using Roulette.Engine.Audio;
using Roulette.Engine.Core;

namespace Roulette.Game;

/// <summary>
/// Plays every game sound by id (its position in <see cref="Clips"/>, see <see cref="SoundIds"/>):
/// one player per clip, so different ids overlap freely. One manager lives for the whole run.
/// </summary>
public sealed class SoundManager : Component
{
    private readonly List<SoundPlayer> _players = [];
    private readonly List<float> _levels = [];
    private float _effectsVolume = 1f;

    /// <summary>The clips, indexed by sound id (set up in the scene; a missing clip plays nothing).</summary>
    public SoundClip?[] Clips { get; set; } = [];
    /// <summary>Player i plays clip i.</summary>
    public IReadOnlyList<SoundPlayer> Players => _players;

    protected override void OnCreate() => Engine.Instances.Register(this, keepAcrossLoads: true);

    protected override void OnStart()
    {
        // Only the surviving manager gets here with players: a duplicate is destroyed before its start step.
        foreach (var clip in Clips)
        {
            var player = SceneObject.AddComponent<SoundPlayer>();
            player.Clip = clip;
            player.Volume = _effectsVolume;
            _players.Add(player);
            _levels.Add(1f);
        }
    }

    /// <summary>Plays sound <paramref name="s"/> from the beginning (restarting it if it plays).</summary>
    public void PlaySound(int s) => _players[s].Play();

    /// <summary>Silences sound <paramref name="s"/>; it keeps playing.</summary>
    public void VolumeOff(int s) => SetLevel(s, 0f);

    public void VolumeOn(int s) => SetLevel(s, 1f);

    public void ChangeVolume(int index, float vol, bool loopVal)
    {
        SetLevel(index, vol);
        _players[index].Loop = loopVal;
    }

    /// <summary>
    /// How loud the effects are, as the settings panel chose (0 to 1): every player plays at its own level
    /// (on, off, or what <see cref="ChangeVolume"/> set) times this.
    /// </summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = Math.Clamp(value, 0f, 1f);
            for (var i = 0; i < _players.Count; i++) _players[i].Volume = _levels[i] * _effectsVolume;
        }
    }

    private void SetLevel(int s, float level)
    {
        _levels[s] = level;
        _players[s].Volume = level * _effectsVolume;
    }
}
