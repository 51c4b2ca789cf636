namespace Roulette.Game.Tests;

/// <summary>The settings panel's sound: applied to every sound at once and kept across lobby visits.</summary>
public sealed class SettingsPanelTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void Volume_and_mute_apply_at_once_and_survive_the_next_lobby_visit()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        Assert.Equal(1f, visit.Game.Engine.Audio.MasterVolume);
        visit.Game.Click("settings");
        var settings = visit.Game.Engine.FindComponent<SettingsPanel>()!;

        settings.EffectsVolume!.Value = 40;
        Assert.Equal(0.4f, visit.Game.Engine.Audio.MasterVolume, 3);
        visit.Game.Find("Mute").GetComponent<Roulette.Engine.Ui.Toggle>()!.IsOn = true;
        Assert.Equal(0f, visit.Game.Engine.Audio.MasterVolume);

        visit.Enter();
        Assert.Equal(40, visit.Game.Prefs.GetInt(PrefKeys.EffectsVolume));
        Assert.Equal(1, visit.Game.Prefs.GetInt(PrefKeys.Muted));
        Assert.Equal(0f, visit.Game.Engine.Audio.MasterVolume);
        Assert.Equal("Sound effects: muted", visit.Label("VolumeLabel"));
        visit.Game.Find("Mute").GetComponent<Roulette.Engine.Ui.Toggle>()!.IsOn = false;
        Assert.Equal(0.4f, visit.Game.Engine.Audio.MasterVolume, 3);

        // The arrow keys step the slider by ten from where it stands.
        visit.Game.Click("settings");
        visit.Game.Host.Step();
        visit.Game.Find("EffectsVolume").GetComponent<SliderSettings>()!.OnMove(MoveDirection.Right);
        Assert.Equal(0.5f, visit.Game.Engine.Audio.MasterVolume, 3);
    }
}
