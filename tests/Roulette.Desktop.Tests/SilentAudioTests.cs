/*
 * Runs two sound clips through a muted backend on a headless host, one played once and one
 * looping, and compares their playing state as the host's time is advanced. The backend and the
 * resource provider are set before any clip is loaded or played.
 */
using Roulette.Desktop.Assets;
using Roulette.Desktop.Audio;
using Roulette.Engine.Audio;
using Roulette.Engine.Hosting;

namespace Roulette.Desktop.Tests;

/// <summary>Without an audio device the game's sounds keep the same time as they would with one.</summary>
public sealed class SilentAudioTests
{
    [Fact]
    public void A_muted_backend_plays_the_real_clips_for_their_length_and_loops_keep_going()
    {
        using var host = new HeadlessHost();
        using var audio = RaylibAudioBackend.Open(mute: true);
        host.Engine.Audio.Backend = audio;
        host.Engine.Resources.Provider = new DesktopResources(AssetCatalog.Default());
        var obj = host.Engine.CreateObject("Sounds");
        var once = obj.AddComponent<SoundPlayer>();
        once.Clip = host.Engine.Resources.LoadSound("sounds/win");
        var looping = obj.AddComponent<SoundPlayer>();
        looping.Clip = host.Engine.Resources.LoadSound("sounds/clock");
        looping.Loop = true;

        once.Play();
        looping.Play();
        host.RunFor(once.Clip!.Length * 0.5);
        var halfway = once.IsPlaying;
        // The longer clip plus one second takes both players past their own end: clips of 2 s and
        // 5 s would run 1 s, then 6 s more.
        host.RunFor(Math.Max(once.Clip.Length, looping.Clip!.Length) + 1);

        Assert.False(audio.IsEnabled);
        Assert.True(halfway);
        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
    }
}
