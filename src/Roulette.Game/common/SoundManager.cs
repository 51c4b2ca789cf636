using Roulette.Engine.Audio;
using Roulette.Engine.Core;

namespace Roulette.Game.Common;

/// <summary>
/// Plays every game sound by id (its position in <see cref="audioList"/>, see <see cref="SoundIds"/>):
/// one player per clip, so different ids overlap freely. One manager lives for the whole run.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

    /// <summary>The clips, indexed by sound id (set up in the scene; a missing clip plays nothing).</summary>
    public SoundClip?[] audioList = [];
    /// <summary>Player i plays clip i.</summary>
    public readonly List<SoundPlayer> audioSource = [];

    protected override void OnCreate() => ScreenInstances.RegisterKept(ref instance, this);

    protected override void OnStart()
    {
        // Only the surviving manager gets here with players: a duplicate is destroyed before its start step.
        foreach (var clip in audioList)
        {
            var player = SceneObject.AddComponent<SoundPlayer>();
            player.Clip = clip;
            audioSource.Add(player);
        }
    }

    /// <summary>Plays sound <paramref name="s"/> from the beginning (restarting it if it plays).</summary>
    public void playSound(int s) => audioSource[s].Play();

    /// <summary>Silences sound <paramref name="s"/>; it keeps playing.</summary>
    public void offVolume(int s) => audioSource[s].Volume = 0f;

    public void onVolume(int s) => audioSource[s].Volume = 1f;

    public void changeVolume(int index, float vol, bool loopVal)
    {
        audioSource[index].Volume = vol;
        audioSource[index].Loop = loopVal;
    }
}
