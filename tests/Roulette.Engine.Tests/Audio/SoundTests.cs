/*
 * Drives SoundPlayer components under a headless host, so playback positions follow simulated
 * time. One test takes a finite clip and a looping one past their lengths; the other reads the
 * engine's voice list to see how one-shots, volumes and visibility act on it.
 */
using Roulette.Engine.Audio;
using Roulette.Engine.Hosting;

namespace Roulette.Engine.Tests.Audio;

public sealed class SoundTests
{
    [Fact]
    public void A_clip_stops_after_its_length_a_loop_keeps_going_and_play_restarts()
    {
        using var host = new HeadlessHost { FrameDelta = 0.1f };
        var click = new SoundClip("click", 0.5f);
        var music = new SoundClip("music", 2f);
        var fx = host.Engine.CreateObject("fx").AddComponent<SoundPlayer>();
        fx.Clip = click;
        var bgm = host.Engine.CreateObject("bgm").AddComponent<SoundPlayer>();
        bgm.Clip = music;
        bgm.Loop = true;

        fx.Play();
        bgm.Play();
        host.RunFor(0.3);
        Assert.True(fx.IsPlaying);
        Assert.Equal(0.3f, fx.Time, 3);
        fx.Play(); // from the start again
        Assert.Equal(0f, fx.Time);
        // Counted from the restart, 0.4 s of the 0.5 s clip have played; without it the position
        // would be past the end at 0.7 s. The next 0.2 s finish the clip.
        host.RunFor(0.4);
        Assert.True(fx.IsPlaying);
        host.RunFor(0.2);
        Assert.False(fx.IsPlaying);

        host.RunFor(5);
        Assert.True(bgm.IsPlaying);
        bgm.Stop();
        Assert.False(bgm.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_volumes_multiply_and_hiding_the_object_stops_its_sounds()
    {
        using var host = new HeadlessHost();
        var audio = host.Engine.Audio;
        var player = host.Engine.CreateObject("p").AddComponent<SoundPlayer>();
        var chip = new SoundClip("chip", 1f);
        player.Volume = 0.5f;
        audio.MasterVolume = 0.8f;

        player.PlayOneShot(chip);
        player.PlayOneShot(chip, 0.5f);
        // Each voice multiplies master, player and shot volume: 0.8 * 0.5 = 0.4, and 0.8 * 0.5 *
        // 0.5 = 0.2.
        Assert.Equal([0.4f, 0.2f], audio.Voices.Select(v => MathF.Round(v.Volume, 4)));
        // One-shots count for IsAnyPlaying but not for IsPlaying.
        Assert.False(player.IsPlaying);
        Assert.True(player.IsAnyPlaying);

        player.Mute = true;
        Assert.All(audio.Voices, v => Assert.Equal(0f, v.Volume));
        player.SceneObject.SetActive(false);
        Assert.Empty(audio.Voices);
        player.Play(); // a hidden player stays silent
        Assert.Empty(audio.Voices);
    }
}
