using Roulette.Engine.Audio;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;

namespace Roulette.Game;

/// <summary>
/// The voice that calls out the winning number: one sound player per table number, clip i calling out
/// number i and clip 37 the double zero. Owned by the table scene.
/// </summary>
public sealed class NumberCallouts : Component
{
    public const int ClipCount = 38;

    private readonly List<SoundPlayer> _players = [];

    /// <summary>The resource path of the call-out of <paramref name="number"/> ("sounds/numbers/00" for 37).</summary>
    public static string ClipPath(int number) => "sounds/numbers/" + Protocol.Table.Wheel.Label(number);

    /// <summary>The clips, indexed by table number (set up with the scene; a missing clip plays nothing).</summary>
    public IReadOnlyList<SoundClip?> Clips { get; set; } = [];

    /// <summary>Player i plays clip i.</summary>
    public IReadOnlyList<SoundPlayer> Players => _players;

    protected override void OnStart()
    {
        foreach (var clip in Clips)
        {
            var player = SceneObject.AddComponent<SoundPlayer>();
            player.Clip = clip;
            player.Volume = 1f;
            player.Loop = false;
            _players.Add(player);
        }
    }

    /// <summary>Plays the call-out of number <paramref name="s"/> from its start (restarting it if it plays).</summary>
    public void PlaySound(int s)
    {
        if (Player(s) is { } p) p.Play();
    }

    public void VolumeOff(int s)
    {
        if (Player(s) is { } p) p.Volume = 0f;
    }

    public void VolumeOn(int s)
    {
        if (Player(s) is { } p) p.Volume = 1f;
    }

    private SoundPlayer? Player(int s)
    {
        if (s >= 0 && s < _players.Count) return _players[s];
        Log.Warning($"No number call-out {s}");
        return null;
    }
}
