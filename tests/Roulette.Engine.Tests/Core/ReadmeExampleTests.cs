using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Core;

/// <summary>The example of the engine's README, run as written.</summary>
public sealed class ReadmeExampleTests
{
    public sealed class Countdown : Component
    {
        public TextLabel? Label { get; set; }
        protected override void OnStart() => StartSequence(async () =>
        {
            for (var s = 3; s > 0; s--)
            {
                Label!.Text = s.ToString();
                await Delay(1);
            }
            Label!.Text = "GO";
        });
    }

    [Fact]
    public void The_countdown_reads_GO_after_three_and_a_half_seconds()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("menu", scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            var label = scene.CreateObject("Label", canvas.SceneObject);
            label.AddComponent<RectPlacement>().SizeDelta = new(400, 100);
            label.AddComponent<Countdown>().Label = label.AddComponent<TextLabel>();
        });
        host.Engine.Scenes.Load("menu");
        var text = host.Engine.FindObject("Canvas/Label")!.GetComponent<TextLabel>()!;

        host.RunFor(0.5);
        Assert.Equal("3", text.Text);
        host.RunFor(2);
        Assert.Equal("1", text.Text);
        host.RunFor(1);
        Assert.Equal("GO", text.Text);
    }

    [Fact]
    public void The_realtime_loop_runs_frames_and_ends_when_game_code_asks_to_quit()
    {
        var journal = new List<string>();
        var loop = new RealtimeLoop();
        loop.Engine.CreateObject("o").AddComponent<Recorder>().Journal = journal;
        loop.Frame(0.016f);
        loop.SetPaused(true);
        loop.SetPaused(false);
        Assert.False(loop.ShouldQuit);
        loop.Engine.RequestQuit();
        Assert.True(loop.ShouldQuit);
        loop.Quit();
        loop.Quit();
        Assert.Equal(["o.pause", "o.resume", "o.quit"], journal.Where(j => j is "o.pause" or "o.resume" or "o.quit"));
    }
}
