using Roulette.Engine.Core;
using Roulette.Engine.Storage;

namespace Roulette.Game;

/// <summary>
/// The player's settings, kept in the preferences and applied to the engine at once: the effects volume
/// (0 to 100), mute, full screen, the colour-blind-safe table marks and the minutes between session
/// reminders (0: none). A stored value out of range reads as the default.
/// </summary>
public sealed class PlayerSettings(IPreferenceStore prefs)
{
    public const string EffectsVolumeKey = "settings.effectsVolume";
    public const string MuteKey = "settings.mute";
    public const string FullScreenKey = "settings.fullScreen";
    public const string ColourBlindKey = "settings.colourBlindTable";
    public const string ReminderKey = "settings.reminderMinutes";

    public const int DefaultVolume = 100;
    public const int MaxReminderMinutes = 240;

    /// <summary>Raised after any setting changed (and was applied).</summary>
    public event Action? Changed;

    public int EffectsVolume
    {
        get => prefs.HasKey(EffectsVolumeKey) && prefs.GetInt(EffectsVolumeKey) is var v and >= 0 and <= 100 ? v : DefaultVolume;
        set => Set(EffectsVolumeKey, Math.Clamp(value, 0, 100));
    }

    public bool Muted
    {
        get => prefs.GetInt(MuteKey) == 1;
        set => Set(MuteKey, value ? 1 : 0);
    }

    /// <summary>Null until the player chose: the window then keeps what it was started with.</summary>
    public bool? FullScreen
    {
        get => prefs.HasKey(FullScreenKey) ? prefs.GetInt(FullScreenKey) == 1 : null;
        set => Set(FullScreenKey, value == true ? 1 : 0);
    }

    public bool ColourBlindTable
    {
        get => prefs.GetInt(ColourBlindKey) == 1;
        set => Set(ColourBlindKey, value ? 1 : 0);
    }

    public int ReminderMinutes
    {
        get => prefs.GetInt(ReminderKey) is var m and >= 0 and <= MaxReminderMinutes ? m : 0;
        set => Set(ReminderKey, Math.Clamp(value, 0, MaxReminderMinutes));
    }

    /// <summary>Sound and window as the settings say.</summary>
    public void Apply(GameEngine engine)
    {
        engine.Audio.MasterVolume = Muted ? 0f : EffectsVolume / 100f;
        if (FullScreen is { } full)
            engine.Display.FullScreen = full;
    }

    private void Set(string key, int value)
    {
        prefs.SetInt(key, value);
        Changed?.Invoke();
    }
}
