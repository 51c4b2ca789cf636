/*
 * Checks that an exception thrown by game code stays with the hook, event handler, timed action,
 * posted action or scene builder that raised it. A headless host steps frames while one part
 * throws, and the tests then look at what else ran and where the error ended up, in a log sink or
 * on the load operation. A separate test covers lookup by a slash-separated path.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Logging;

namespace Roulette.Engine.Tests.Core;

public sealed class FaultIsolationTests
{
    private sealed class Throws : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    private sealed class Counts : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void A_failing_hook_or_handler_is_logged_and_the_rest_of_the_frame_runs()
    {
        var sink = new MemoryLogSink();
        // Log is static, so the sink would outlive this test and collect entries from others if
        // the finally block did not remove it.
        Log.AddSink(sink);
        try
        {
            using var host = new HeadlessHost();
            var e = host.Engine;
            var reached = new List<string>();
            e.Scenes.Register("s", s =>
            {
                // Created before the counter, so that its failure comes ahead of the counter's
                // update in the frame.
                s.CreateObject("bad").AddComponent<Throws>();
                s.CreateObject("good").AddComponent<Counts>();
            });
            // Subscribed first on purpose: a plain multicast call would end at this exception and
            // the second handler would not be reached.
            e.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("handler");
            e.Scenes.SceneLoaded += (scene, _) => reached.Add(scene.Name);
            e.Scenes.Load("s");
            e.Scheduler.After(0, () => throw new InvalidOperationException("timed"));
            e.MainThread.Post(() => throw new InvalidOperationException("posted"));
            host.RunFrames(3);

            Assert.Equal(["s"], reached);
            Assert.Equal(3, e.FindComponent<Counts>()!.Updates);
            Assert.Contains(sink.Entries, x => x.Message.Contains("boom"));
            Assert.Contains(sink.Entries, x => x.Message.Contains("timed"));
            Assert.Contains(sink.Entries, x => x.Message.Contains("posted"));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_scene_whose_builder_fails_inside_a_frame_is_logged_and_the_engine_keeps_running()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("broken", _ => throw new InvalidOperationException("bad layout"));
        e.Scenes.Register("ok", s => s.CreateObject("x"));
        e.Scenes.Load("ok");
        // The builder's exception ends up on the operation's Task instead of coming out of
        // RunFrames, and IsDone turns true for a failed load as well.
        var op = e.Scenes.LoadInBackground("broken");
        host.RunFrames(3);

        Assert.True(op.IsDone);
        Assert.True(op.Task.IsFaulted);
        host.Step();
        e.Scenes.Load("ok");
        Assert.NotNull(e.FindObject("x"));
    }

    [Fact]
    public void Find_by_path_walks_from_a_root_through_hidden_children_when_asked()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var canvas = e.CreateObject("Canvas");
        var panel = e.CreateObject("Panel", canvas);
        e.CreateObject("Title", panel);
        panel.SetActive(false);

        // Title's own flag is untouched; the hidden Panel above it is enough to keep the path from
        // matching.
        Assert.Null(e.FindObject("Canvas/Panel/Title"));
        Assert.Equal("Title", e.FindObject("Canvas/Panel/Title", includeHidden: true)?.Name);
        Assert.Null(e.FindObject("Canvas/Nothing", includeHidden: true));
    }
}
