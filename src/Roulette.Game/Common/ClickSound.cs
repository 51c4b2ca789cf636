using Roulette.Engine.Audio;
using Roulette.Engine.Core;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>Gives the button on the same object its own click sound, played as overlapping one-shots.</summary>
public sealed class ClickSound : Component
{
    public SoundClip? Sound { get; set; }

    private SoundPlayer? _player;

    protected override void OnStart()
    {
        SceneObject.AddComponent<SoundPlayer>();
        _player = GetComponent<SoundPlayer>();
        if (_player is not null)
        {
            _player.Clip = Sound;
            _player.PlayOnStart = false;
        }
        GetComponent<Button>()?.Clicked.AddListener(PlaySound);
    }

    public void PlaySound()
    {
        if (Sound is not null) _player?.PlayOneShot(Sound, 1f);
    }
}
