using System.Globalization;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The lobby's settings panel: the sound effects' volume and a mute switch, applied to every sound of the game
/// at once and kept on this machine across lobby visits and restarts.
/// </summary>
public sealed class SettingsPanel : GameComponent
{
    public const int DefaultVolume = 100;

    public Slider? EffectsVolume { get; set; }
    public Toggle? Mute { get; set; }
    public TextLabel? VolumeLabel { get; set; }

    protected override void OnCreate()
    {
        var prefs = Services.Prefs;
        var volume = Volume();
        if (EffectsVolume is not null)
        {
            EffectsVolume.MinValue = 0;
            EffectsVolume.MaxValue = 100;
            EffectsVolume.WholeNumbers = true;
            EffectsVolume.StepSize = 10;
            EffectsVolume.SetValueWithoutNotify(volume);
            EffectsVolume.ValueChanged.AddListener(SetVolume);
        }
        if (Mute is not null)
        {
            Mute.SetIsOnWithoutNotify(prefs.GetInt(PrefKeys.Muted) == 1);
            Mute.ValueChanged.AddListener(SetMuted);
        }
        Apply();
    }

    public void SetVolume(float volume)
    {
        Services.Prefs.SetInt(PrefKeys.EffectsVolume, (int)Math.Clamp(MathF.Round(volume), 0, 100));
        Apply();
    }

    public void SetMuted(bool muted)
    {
        Services.Prefs.SetInt(PrefKeys.Muted, muted ? 1 : 0);
        Apply();
        Services.Sounds?.PlaySound(SoundIds.Click);
    }

    /// <summary>Sets the engine's master volume from the stored settings.</summary>
    public void Apply()
    {
        var muted = Services.Prefs.GetInt(PrefKeys.Muted) == 1;
        var volume = Volume();
        Engine.Audio.MasterVolume = muted ? 0f : volume / 100f;
        if (VolumeLabel is not null)
            VolumeLabel.Text = muted ? "Sound effects: muted" : "Sound effects: " + volume.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private int Volume() =>
        Services.Prefs.HasKey(PrefKeys.EffectsVolume) ? Math.Clamp(Services.Prefs.GetInt(PrefKeys.EffectsVolume), 0, 100) : DefaultVolume;
}
