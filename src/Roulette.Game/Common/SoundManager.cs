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
            _players.Add(player);
        }
    }

    /// <summary>Plays sound <paramref name="s"/> from the beginning (restarting it if it plays).</summary>
    public void PlaySound(int s) => _players[s].Play();

    /// <summary>Silences sound <paramref name="s"/>; it keeps playing.</summary>
    public void VolumeOff(int s) => _players[s].Volume = 0f;

    public void VolumeOn(int s) => _players[s].Volume = 1f;

    public void ChangeVolume(int index, float vol, bool loopVal)
    {
        _players[index].Volume = vol;
        _players[index].Loop = loopVal;
    }
}
