using System.Globalization;
using Roulette.Engine.Storage;
using Roulette.Engine.Ui;

namespace Roulette.Game;

/// <summary>
/// The lobby's settings panel: the music's and the sound effects' volumes and a mute switch for everything,
/// applied at once and kept on this machine across lobby visits and restarts. The effects volume and mute are
/// the player's <see cref="PlayerSettings"/>, the same ones the table's settings show and set.
/// </summary>
public sealed class SettingsPanel : GameComponent
{
    public const int DefaultVolume = PlayerSettings.DefaultVolume;
    public const int DefaultMusicVolume = 60;

    public Slider? EffectsVolume { get; set; }
    public Slider? MusicVolume { get; set; }
    public Toggle? Mute { get; set; }
    public TextLabel? VolumeLabel { get; set; }
    public TextLabel? MusicLabel { get; set; }

    protected override void OnCreate()
    {
        EffectsVolume?.ValueChanged.AddListener(SetVolume);
        MusicVolume?.ValueChanged.AddListener(v => SetLevel(PrefKeys.MusicVolume, v));
        if (Mute is not null)
        {
            Mute.SetIsOnWithoutNotify(Settings.Muted);
            Mute.ValueChanged.AddListener(SetMuted);
        }
        Apply();
    }

    private PlayerSettings Settings => Engine.Instances.Find<PlayerSettings>() ?? new PlayerSettings(Services.Prefs);

    public void SetVolume(float volume)
    {
        Settings.EffectsVolume = (int)Math.Clamp(MathF.Round(volume), 0, 100);
        Apply();
    }

    public void SetMusicVolume(float volume) => SetLevel(PrefKeys.MusicVolume, volume);

    public void SetMuted(bool muted)
    {
        Settings.Muted = muted;
        Apply();
        Services.Sounds?.PlaySound(SoundIds.Click);
    }

    /// <summary>Mute silences everything (the engine's master volume); the two volumes scale effects and music.</summary>
    public void Apply()
    {
        var settings = Settings;
        settings.Apply(Engine);
        var muted = settings.Muted;
        var effects = settings.EffectsVolume;
        var music = StoredLevel(Services.Prefs, PrefKeys.MusicVolume, DefaultMusicVolume);
        if (Engine.Instances.Find<LobbyMusic>() is { } lobbyMusic) lobbyMusic.Volume = music / 100f;
        if (VolumeLabel is not null) VolumeLabel.Text = muted ? "Sound: muted" : "Sound effects: " + Percent(effects);
        if (MusicLabel is not null) MusicLabel.Text = "Music: " + Percent(music);
    }

    /// <summary>Gives a volume slider its range and the stored value (the scene does this before any component wakes).</summary>
    public static void SetUp(Slider slider, IPreferenceStore prefs, string key, int fallback)
    {
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(StoredLevel(prefs, key, fallback));
    }

    /// <summary>A stored volume, 0 to 100; <paramref name="fallback"/> when none was stored.</summary>
    public static int StoredLevel(IPreferenceStore prefs, string key, int fallback) =>
        prefs.HasKey(key) ? Math.Clamp(prefs.GetInt(key), 0, 100) : fallback;

    private void SetLevel(string key, float volume)
    {
        Services.Prefs.SetInt(key, (int)Math.Clamp(MathF.Round(volume), 0, 100));
        Apply();
    }

    private static string Percent(int level) => level.ToString(CultureInfo.InvariantCulture) + "%";
}
