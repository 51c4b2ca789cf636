using System.Globalization;
using Roulette.Engine.Storage;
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
        if (EffectsVolume is not null)
        {
            SetUp(EffectsVolume, prefs);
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

    /// <summary>Gives the volume slider its range and the stored value (the scene does this before any component wakes).</summary>
    public static void SetUp(Slider slider, IPreferenceStore prefs)
    {
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(StoredVolume(prefs));
    }

    private int Volume() => StoredVolume(Services.Prefs);

    private static int StoredVolume(IPreferenceStore prefs) =>
        prefs.HasKey(PrefKeys.EffectsVolume) ? Math.Clamp(prefs.GetInt(PrefKeys.EffectsVolume), 0, 100) : DefaultVolume;
}
