/*
 * Checks that favourites and player settings survive in the preferences of a headless table and
 * take effect in the engine. Most tests write through one object and read through a newly built
 * one over the same preferences, so that a value held only in memory would fail. The panel tests
 * instead post their calls to the main thread and step the host once, after which the preference,
 * the sound and the label must agree. Each test gets its own table, because xUnit builds the class
 * anew for every test.
 */
using Roulette.Protocol.Table;

namespace Roulette.Game.Tests;

/// <summary>Favourites and settings in the real preference file of a headless game.</summary>
public sealed class FavouritesAndSettingsTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public void Dispose() => _table.Dispose();

    [Fact]
    public void Ten_favourites_are_kept_a_name_used_again_replaces_its_set_and_an_eleventh_is_refused()
    {
        // Save answers null when the set was stored and a reason text when it was refused, which
        // is how the assertions below tell the two apart.
        var store = new FavouriteBets(_table.Game.Prefs);
        for (var i = 0; i < FavouriteBets.MaxCount; i++)
            Assert.Null(store.Save("set " + i, [(TableLayout.RedSpot, 10), (17, 5)]));

        // The store is full now. A new name is refused, but "set 3" is still accepted because
        // replacing a set does not raise the count.
        Assert.NotNull(store.Save("one more", [(TableLayout.RedSpot, 10)]));
        Assert.Null(store.Save("set 3", [(TableLayout.BlackSpot, 50)]));

        // Read back through a second store, so the result comes from the preferences and not from
        // the first store's memory.
        var all = new FavouriteBets(_table.Game.Prefs).All;
        Assert.Equal(FavouriteBets.MaxCount, all.Count);
        Assert.Equal([(TableLayout.BlackSpot, 50)], all.Single(f => f.Name == "set 3").Bets);
    }

    [Theory]
    [InlineData("", "a name")]
    [InlineData("   ", "a name")]
    [InlineData("a name far too long for the list row", "a name")]
    [InlineData("ok", "bets first")]
    public void A_favourite_without_a_good_name_or_bets_is_refused_with_the_reason(string name, string reason)
    {
        var store = new FavouriteBets(_table.Game.Prefs);
        // The last case has a good name and no bets; the others have a bet and a bad name. Each
        // refusal therefore has one cause, and the reason text must name it.
        IReadOnlyList<(int, int)> bets = reason == "bets first" ? [] : [(TableLayout.RedSpot, 10)];

        Assert.Contains(reason, store.Save(name, bets), StringComparison.Ordinal);
        Assert.Empty(store.All);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"Name\":1}")]
    [InlineData("[{\"Name\":\"x\",\"Bets\":[[99999,10],[2009,7],[2009,10]]}]")]
    public void Stored_favourites_that_do_not_read_lose_only_what_is_broken(string stored)
    {
        _table.Game.Prefs.SetString(FavouriteBets.PrefKey, stored);

        var all = new FavouriteBets(_table.Game.Prefs).All;

        // Either no favourite is left or a single one whose only bet is 10 on red. The bet on spot
        // 99999 and the chip of 7 must be gone in both outcomes, and reading must not throw.
        Assert.True(all.Count == 0 || all.Single().Bets.SequenceEqual([(TableLayout.RedSpot, 10)]));
    }

    [Fact]
    public void Settings_are_kept_and_applied_at_once()
    {
        var settings = new PlayerSettings(_table.Game.Prefs);
        var engine = _table.Game.Engine;

        settings.EffectsVolume = 40;
        settings.Apply(engine);
        // Both volumes are taken before muting. The setting 40 becomes 0.4 for the effects while
        // the master stays at 1; muting then works through the master, which drops to 0.
        var volume = engine.Instances.Get<SoundManager>().EffectsVolume;
        var master = engine.Audio.MasterVolume;
        settings.Muted = true;
        settings.FullScreen = true;
        settings.Apply(engine);

        // The effects volume scales the effects alone; the music keeps its own.
        Assert.Equal((0.4f, 1f), (volume, master));
        Assert.Equal(0f, engine.Audio.MasterVolume);
        Assert.True(engine.Display.FullScreen);
        var again = new PlayerSettings(_table.Game.Prefs);
        Assert.Equal((40, true, true), (again.EffectsVolume, again.Muted, again.FullScreen));
    }

    /// <summary>
    /// The rows cover no keys at all (100, not muted), former keys only (taken over), both sets
    /// (the lobby's 80 and 0 win over 30 and 1), and lobby keys only.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, 100, false)]
    [InlineData(30, 1, null, null, 30, true)]
    [InlineData(30, 1, 80, 0, 80, false)]
    [InlineData(null, null, 50, 1, 50, true)]
    public void The_table_s_former_volume_and_mute_keys_are_read_once_into_the_lobby_s(
        int? formerVolume, int? formerMute, int? volume, int? mute, int expectedVolume, bool expectedMute)
    {
        var prefs = _table.Game.Prefs;
        foreach (var (key, value) in new[] { (PlayerSettings.FormerEffectsVolumeKey, formerVolume), (PlayerSettings.FormerMuteKey, formerMute), (PrefKeys.EffectsVolume, volume), (PrefKeys.Muted, mute) })
        {
            // Deleting first makes null mean an absent key, whatever the table stored while it was
            // being set up.
            prefs.DeleteKey(key);
            if (value is { } v)
                prefs.SetInt(key, v);
        }

        // The first construction moves the former values and the second finds only the lobby's
        // keys, so equal volumes show that the move was written back. The former keys must be gone
        // even where the lobby's values won.
        var settings = new PlayerSettings(prefs);
        var again = new PlayerSettings(prefs);

        Assert.Equal((expectedVolume, expectedMute), (settings.EffectsVolume, settings.Muted));
        Assert.Equal(expectedVolume, again.EffectsVolume);
        Assert.False(prefs.HasKey(PlayerSettings.FormerMuteKey));
        Assert.False(prefs.HasKey(PlayerSettings.FormerEffectsVolumeKey));
    }

    [Fact]
    public void The_table_s_effects_volume_and_mute_are_the_lobby_s_settings()
    {
        var engine = _table.Game.Engine;
        var prefs = _table.Game.Prefs;
        prefs.SetInt(PrefKeys.EffectsVolume, 70);
        var panel = engine.FindComponent<TableSettingsPanel>(includeHidden: true)!;
        _table.Game.Host.Step();

        // The panel is called on the engine's main thread, so both calls wait in the queue until
        // the next step. One press down takes 70 to 60.
        engine.MainThread.Post(() => panel.ChangeVolume(-1));
        engine.MainThread.Post(panel.ToggleMute);
        _table.Game.Host.Step();

        Assert.Equal((60, 1), (prefs.GetInt(PrefKeys.EffectsVolume), prefs.GetInt(PrefKeys.Muted)));
        Assert.Equal(0.6f, engine.Instances.Get<SoundManager>().EffectsVolume, 3);
        Assert.Equal(0f, engine.Audio.MasterVolume);
        // The music level must still be its default, which shows that neither the effects volume
        // nor the mute spilled into that preference.
        Assert.Equal(SettingsPanel.DefaultMusicVolume, SettingsPanel.StoredLevel(prefs, PrefKeys.MusicVolume, SettingsPanel.DefaultMusicVolume));
        Assert.Equal("60 %", engine.FindObject("VolumeValue", includeHidden: true)?.GetComponent<Engine.Ui.TextLabel>()?.Text);
    }

    /// <summary>
    /// A press moves the level by 10 within 0 to 100. With nothing stored, 70 follows from a
    /// default of 60. A stored -5 counts as 0 before the step, so it gives 10 and not 5.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 70)]
    [InlineData(40, -1, 30)]
    [InlineData(100, 1, 100)]
    [InlineData(0, -1, 0)]
    [InlineData(-5, 1, 10)]
    public void The_table_s_music_volume_is_the_lobby_s_preference_and_the_music_follows_at_once(int? stored, int direction, int expected)
    {
        var engine = _table.Game.Engine;
        if (stored is { } level)
            _table.Game.Prefs.SetInt(PrefKeys.MusicVolume, level);
        // The music object is added by the test so that there is something to hear the change; the
        // step below lets it start before the button is pressed.
        var music = engine.CreateObject("Music").AddComponent<LobbyMusic>();
        var panel = engine.FindComponent<TableSettingsPanel>(includeHidden: true)!;
        _table.Game.Host.Step();

        engine.MainThread.Post(() => panel.ChangeMusicVolume(direction));
        _table.Game.Host.Step();

        Assert.Equal(expected, _table.Game.Prefs.GetInt(PrefKeys.MusicVolume));
        Assert.Equal(expected, SettingsPanel.StoredLevel(_table.Game.Prefs, PrefKeys.MusicVolume, SettingsPanel.DefaultMusicVolume));
        Assert.Equal(expected / 100f, music.Volume, 3);
        Assert.Equal(expected + " %", engine.FindObject("MusicValue", includeHidden: true)!.GetComponent<Engine.Ui.TextLabel>()!.Text);
    }

    [Fact]
    public void The_colour_blind_setting_marks_every_red_number_of_the_layout_and_the_racetrack_at_once()
    {
        var panel = _table.Game.Engine.FindComponent<TableSettingsPanel>(includeHidden: true)!;
        int Shown() => panel.ColourBlindMarks.Count(m => m.ActiveSelf);
        var before = Shown();

        _table.Game.Engine.MainThread.Post(panel.ToggleColourBlind);
        _table.Game.Host.Step();

        Assert.Equal(0, before);
        // Two sets of 18 red numbers, one on the layout and one on the racetrack, and one further
        // mark: 37 in all. None was active before the toggle.
        Assert.Equal(18 + 18 + 1, Shown());
        Assert.True(new PlayerSettings(_table.Game.Prefs).ColourBlindTable);
    }

    [Fact]
    public void The_session_reminder_shows_every_interval_of_the_engine_s_clock()
    {
        new PlayerSettings(_table.Game.Prefs).ReminderMinutes = 15;

        // Frames of a quarter second keep the long run short: 14 minutes take 3360 frames. At 840
        // seconds no reminder may show; another 61 seconds reach 901, just past the 900 of a 15
        // minute interval.
        _table.Game.Host.RunFor(14 * 60, frameDelta: 0.25f);
        var early = _table.Table.Notice;
        _table.Game.Host.RunFor(61, frameDelta: 0.25f);

        Assert.Equal("", early);
        Assert.StartsWith("You have played 15 min", _table.Table.Notice, StringComparison.Ordinal);
    }

    /// <summary>
    /// Minutes are cut off, not rounded, so 59 seconds read as 0 min. 3900 seconds are 65 minutes,
    /// written as 1 h 05 with two digits. Only a gain carries a plus sign; zero has none.
    /// </summary>
    [Theory]
    [InlineData(59, 0L, "You have played 0 min: net result 0 coins.")]
    [InlineData(1800, 120L, "You have played 30 min: net result +120 coins.")]
    [InlineData(3900, -45L, "You have played 1 h 05 min: net result -45 coins.")]
    public void The_session_reminder_says_the_time_played_and_the_net_result(double seconds, long net, string text)
        => Assert.Equal(text, SessionReminder.Text(seconds, net));
}
