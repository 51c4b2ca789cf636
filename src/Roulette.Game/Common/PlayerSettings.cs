using Roulette.Engine.Core;
using Roulette.Engine.Storage;

namespace Roulette.Game;

/// <summary>
/// The player's settings, kept in the preferences and applied to the engine at once: the effects volume
/// (0 to 100) and mute, shared by the lobby's and the table's settings panels, full screen, the
/// colour-blind-safe table marks and the minutes between session reminders (0: none). A stored value out
/// of range reads as the default.
/// </summary>
public sealed class PlayerSettings
{
    // The volume and mute keys are the lobby's, which stored preference files already hold.
    public const string EffectsVolumeKey = PrefKeys.EffectsVolume;
    public const string MuteKey = PrefKeys.Muted;
    public const string FullScreenKey = "settings.fullScreen";
    public const string ColourBlindKey = "settings.colourBlindTable";
    public const string ReminderKey = "settings.reminderMinutes";

    /// <summary>Where the table kept its own volume and mute before both screens shared one setting.</summary>
    public const string FormerEffectsVolumeKey = "settings.effectsVolume", FormerMuteKey = "settings.mute";

    public const int DefaultVolume = 100;
    public const int MaxReminderMinutes = 240;

    private readonly IPreferenceStore _prefs;

    public PlayerSettings(IPreferenceStore prefs)
    {
        _prefs = prefs;
        TakeOver(FormerEffectsVolumeKey, EffectsVolumeKey);
        TakeOver(FormerMuteKey, MuteKey);
    }

    /// <summary>Raised after any setting changed (and was applied).</summary>
    public event Action? Changed;

    public int EffectsVolume
    {
        get => _prefs.HasKey(EffectsVolumeKey) && _prefs.GetInt(EffectsVolumeKey) is var v and >= 0 and <= 100 ? v : DefaultVolume;
        set => Set(EffectsVolumeKey, Math.Clamp(value, 0, 100));
    }

    public bool Muted
    {
        get => _prefs.GetInt(MuteKey) == 1;
        set => Set(MuteKey, value ? 1 : 0);
    }

    /// <summary>Null until the player chose: the window then keeps what it was started with.</summary>
    public bool? FullScreen
    {
        get => _prefs.HasKey(FullScreenKey) ? _prefs.GetInt(FullScreenKey) == 1 : null;
        set => Set(FullScreenKey, value == true ? 1 : 0);
    }

    public bool ColourBlindTable
    {
        get => _prefs.GetInt(ColourBlindKey) == 1;
        set => Set(ColourBlindKey, value ? 1 : 0);
    }

    public int ReminderMinutes
    {
        get => _prefs.GetInt(ReminderKey) is var m and >= 0 and <= MaxReminderMinutes ? m : 0;
        set => Set(ReminderKey, Math.Clamp(value, 0, MaxReminderMinutes));
    }

    /// <summary>
    /// Sound and window as the settings say: mute silences everything (the engine's master volume), the
    /// effects volume scales the game's sound effects only, so the music keeps its own volume.
    /// </summary>
    public void Apply(GameEngine engine)
    {
        engine.Audio.MasterVolume = Muted ? 0f : 1f;
        if (engine.Instances.Find<SoundManager>() is { } sounds)
            sounds.EffectsVolume = EffectsVolume / 100f;
        if (FullScreen is { } full)
            engine.Display.FullScreen = full;
    }

    // A value the table stored under its former key is read once: it stands unless the shared key already
    // holds the player's choice, and the former key goes.
    private void TakeOver(string former, string key)
    {
        if (!_prefs.HasKey(former))
            return;
        if (!_prefs.HasKey(key))
            _prefs.SetInt(key, _prefs.GetInt(former));
        _prefs.DeleteKey(former);
        _prefs.Save();
    }

    private void Set(string key, int value)
    {
        _prefs.SetInt(key, value);
        Changed?.Invoke();
    }
}
