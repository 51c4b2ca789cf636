using System.Globalization;
using Roulette.Engine.Core;
using Roulette.Engine.Logging;
using Roulette.Engine.Ui;
using Roulette.Net;

namespace Roulette.Game;

/// <summary>
/// The settings at the table: music and effects volumes, mute, full screen, colour-blind-safe marks, the session
/// reminder and the daily loss limit. Every change is kept in the preferences and applied at once (the
/// music volume is the lobby settings' own preference, so both panels show and set one value); the
/// loss limit is the account's, kept on the server, which says when a raise holds.
/// </summary>
public sealed class TableSettingsPanel : GameComponent
{
    public const int VolumeStep = 10, ReminderStep = 15;

    public TextLabel? MusicLabel { get; set; }
    public TextLabel? VolumeLabel { get; set; }
    public TextLabel? MuteLabel { get; set; }
    public TextLabel? FullScreenLabel { get; set; }
    public TextLabel? ColourBlindLabel { get; set; }
    public TextLabel? ReminderLabel { get; set; }
    public InputField? LimitInput { get; set; }
    public TextLabel? LimitLabel { get; set; }

    /// <summary>The marks on the red numbers that tell them from the black ones by more than colour.</summary>
    public IReadOnlyList<SceneObject> ColourBlindMarks { get; set; } = [];

    private PlayerSettings? Settings => Engine.Instances.Find<PlayerSettings>();

    protected override void OnStart()
    {
        ShowMarks();
        Show();
    }

    protected override void OnShown()
    {
        Show();
        _ = ReadLimitAsync();
    }

    /// <summary>The music volume, 0 to 100, as the lobby's settings keep it.</summary>
    public int MusicVolume => SettingsPanel.StoredLevel(Services.Prefs, PrefKeys.MusicVolume, SettingsPanel.DefaultMusicVolume);

    public void ChangeMusicVolume(int direction)
    {
        Services.Prefs.SetInt(PrefKeys.MusicVolume, Math.Clamp(MusicVolume + direction * VolumeStep, 0, 100));
        // Music that plays follows at once; the lobby's loop starts at this volume on the next visit.
        if (Engine.Instances.Find<LobbyMusic>() is { } music)
            music.Volume = MusicVolume / 100f;
        Services.Sounds?.PlaySound(SoundIds.Click);
        Show();
    }

    public void ChangeVolume(int direction) => Change(s => s.EffectsVolume += direction * VolumeStep);

    public void ToggleMute() => Change(s => s.Muted = !s.Muted);

    public void ToggleFullScreen() => Change(s => s.FullScreen = !Engine.Display.FullScreen);

    public void ToggleColourBlind() => Change(s => s.ColourBlindTable = !s.ColourBlindTable);

    public void ChangeReminder(int direction) => Change(s => s.ReminderMinutes += direction * ReminderStep);

    private void Change(Action<PlayerSettings> change)
    {
        if (Settings is not { } settings)
            return;
        change(settings);
        settings.Apply(Engine);
        Services.Sounds?.PlaySound(SoundIds.Click);
        ShowMarks();
        Show();
    }

    private void ShowMarks()
    {
        var on = Settings?.ColourBlindTable == true;
        foreach (var mark in ColourBlindMarks)
            mark.SetActive(on);
    }

    private void Show()
    {
        if (MusicLabel is not null) MusicLabel.Text = MusicVolume + " %";
        if (Settings is not { } s)
            return;
        if (VolumeLabel is not null) VolumeLabel.Text = s.EffectsVolume + " %";
        if (MuteLabel is not null) MuteLabel.Text = s.Muted ? "ON" : "OFF";
        if (FullScreenLabel is not null) FullScreenLabel.Text = Engine.Display.FullScreen ? "ON" : "OFF";
        if (ColourBlindLabel is not null) ColourBlindLabel.Text = s.ColourBlindTable ? "ON" : "OFF";
        if (ReminderLabel is not null) ReminderLabel.Text = s.ReminderMinutes == 0 ? "OFF" : $"every {s.ReminderMinutes} min";
    }

    /// <summary>Sets the daily loss limit typed in the field; an empty field lifts it (from the next day).</summary>
    public void SetLimit()
    {
        var text = LimitInput?.Text.Trim() ?? "";
        long? limit = null;
        if (text.Length > 0)
        {
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) || coins is < 1 or > int.MaxValue)
            {
                ShowLimit("The limit is a whole number of coins from 1, or empty for none.");
                return;
            }
            limit = coins;
        }
        _ = SetLimitAsync(limit);
    }

    private async Task SetLimitAsync(long? limit)
    {
        if (Services.Sessions is not { Session: { } session } sessions)
            return;
        try
        {
            ShowLimit(Describe(await sessions.Client.SetLossLimitAsync(session, limit)));
        }
        catch (Exception e)
        {
            Log.Warning("Couldn't set the loss limit: " + e.Message);
            ShowLimit("The limit was not set: " + ErrorDescriber.Describe(e));
        }
    }

    private async Task ReadLimitAsync()
    {
        if (Services.Sessions is not { Session: { } session } sessions)
            return;
        try
        {
            ShowLimit(Describe(await sessions.Client.GetLossLimitAsync(session)));
        }
        catch (Exception e)
        {
            Log.Warning("Couldn't read the loss limit: " + e.Message);
        }
    }

    /// <summary>What the limit is, what waits for which day, and today's loss.</summary>
    public static string Describe(LossLimit limit)
    {
        var now = limit.Limit is { } l ? $"Daily loss limit: {l}." : "No daily loss limit.";
        var pending = limit.HasPending
            ? $" From {limit.PendingFrom:yyyy-MM-dd}: {(limit.PendingLimit is { } p ? p.ToString(CultureInfo.InvariantCulture) : "none")}."
            : "";
        return $"{now}{pending} Lost today: {limit.DayLoss}.";
    }

    private void ShowLimit(string text)
    {
        if (LimitLabel is not null)
            LimitLabel.Text = text;
    }
}
