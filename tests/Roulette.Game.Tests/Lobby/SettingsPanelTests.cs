using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

/// <summary>The settings panel's sound: music, effects and mute, applied at once and kept across lobby visits.</summary>
public sealed class SettingsPanelTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void Volumes_and_mute_apply_at_once_and_survive_the_next_lobby_visit()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        var engine = visit.Game.Engine;
        var sounds = engine.Instances.Get<SoundManager>();
        var music = engine.Instances.Get<LobbyMusic>();
        Assert.Equal(1f, engine.Audio.MasterVolume);
        Assert.Equal(SettingsPanel.DefaultMusicVolume / 100f, music.Volume, 3);
        visit.Game.Click("settings");
        visit.Game.Host.Step();

        visit.Game.Find("EffectsVolume").GetComponent<Slider>()!.Value = 40;
        visit.Game.Find("MusicVolume").GetComponent<Slider>()!.Value = 20;
        Assert.Equal(0.4f, sounds.EffectsVolume, 3);
        Assert.All(sounds.Players, p => Assert.Equal(0.4f, p.Volume, 3));
        Assert.Equal(0.2f, music.Volume, 3);
        // A sound switched off stays off; switched on again it plays at the chosen level.
        sounds.VolumeOff(SoundIds.Clock);
        Assert.Equal(0f, sounds.Players[SoundIds.Clock].Volume);
        sounds.VolumeOn(SoundIds.Clock);
        Assert.Equal(0.4f, sounds.Players[SoundIds.Clock].Volume, 3);
        visit.Game.Find("Mute").GetComponent<Toggle>()!.IsOn = true;
        Assert.Equal(0f, engine.Audio.MasterVolume);

        visit.Enter();
        music = engine.Instances.Get<LobbyMusic>();
        Assert.Equal(0f, engine.Audio.MasterVolume);
        Assert.Equal(0.2f, music.Volume, 3);
        Assert.Equal("Sound: muted", visit.Label("VolumeLabel"));
        Assert.Equal([40, 20, 1], new[] { PrefKeys.EffectsVolume, PrefKeys.MusicVolume, PrefKeys.Muted }.Select(visit.Game.Prefs.GetInt));
        visit.Game.Click("settings");
        visit.Game.Host.Step();
        visit.Game.Find("Mute").GetComponent<Toggle>()!.IsOn = false;
        Assert.Equal(1f, engine.Audio.MasterVolume);

        // The arrow keys step a slider by ten from where it stands.
        visit.Game.Find("EffectsVolume").GetComponent<SliderSettings>()!.OnMove(MoveDirection.Right);
        Assert.Equal(0.5f, sounds.EffectsVolume, 3);
    }
}
