/*
 * Pins down the order of component hooks through scene loads, showing and hiding, destruction,
 * pause and quit. Most tests give Recorder components a shared journal list, which collects
 * entries such as "a.destroy" made of object name and hook, then step a headless host and compare
 * the list. Several clear the journal after a first step, so that it holds only the transition
 * under test. The small private components supply behaviour a Recorder lacks: reporting a field,
 * destroying a target or spawning an object.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Scenes;

namespace Roulette.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void Scene_load_runs_creation_then_notification_then_start_and_destroys_the_old_scene()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var engine = host.Engine;
        engine.Scenes.Register("first", s => s.CreateObject("a").AddComponent<Recorder>().Journal = journal);
        engine.Scenes.Register("second", s =>
        {
            var b = s.CreateObject("b");
            b.AddComponent<Recorder>().Journal = journal;
            s.CreateObject("child", b).AddComponent<Recorder>().Journal = journal;
        });
        engine.Scenes.SceneLoaded += (scene, _) => journal.Add($"loaded {scene.Name}");

        engine.Scenes.Load("first");
        host.Step();
        journal.Clear();

        engine.Scenes.Load("second");
        host.Step();

        // The old scene goes first. Creation and shown then come in pairs, parent before child,
        // and all of them precede the SceneLoaded handler. Start, physics and update each pass
        // through both objects before the next phase begins.
        Assert.Equal(
            ["a.hidden", "a.destroy",
             "b.create", "b.shown", "child.create", "child.shown", "loaded second",
             "b.start", "child.start", "b.physics", "child.physics", "b.update", "child.update"],
            journal);
        Assert.Null(engine.FindObject("a", includeHidden: true));
    }

    [Fact]
    public void Fields_set_by_the_builder_are_visible_in_the_creation_step()
    {
        using var host = new HeadlessHost();
        // Starts as null, so a creation step that never reported is told apart from one that saw
        // the default 0.
        int? seen = null;
        // Setup runs after AddComponent. Had the creation step run inside AddComponent, _report
        // would still be null and nothing would be reported.
        host.Engine.Scenes.Register("s", s => s.CreateObject("o").AddComponent<Probe>().Setup(5, v => seen = v));
        host.Engine.Scenes.Load("s");
        Assert.Equal(5, seen);
    }

    private sealed class Probe : Component
    {
        private int _value;
        private Action<int>? _report;
        public Probe Setup(int value, Action<int> report) { _value = value; _report = report; return this; }
        protected override void OnCreate() => _report?.Invoke(_value);
    }

    [Fact]
    public void Hidden_object_gets_its_creation_step_when_first_shown_and_hooks_follow_the_active_flag()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Scenes.Register("s", s =>
        {
            var parent = s.CreateObject("p");
            // Hiding the parent is enough to hold back the child's hooks, creation included,
            // though the child's own flag is not changed.
            parent.SetActive(false);
            s.CreateObject("c", parent).AddComponent<Recorder>().Journal = journal;
        });
        host.Engine.Scenes.Load("s");
        host.Step();
        Assert.Empty(journal);

        var p = host.Engine.FindObject("p", includeHidden: true)!;
        p.SetActive(true);
        host.Step();
        p.SetActive(false);
        host.Step();
        p.SetActive(true);

        // The second showing adds only "c.shown": creation and start happen once per component. No
        // step follows it, so no physics or update entry comes after.
        Assert.Equal(["c.create", "c.shown", "c.start", "c.physics", "c.update", "c.hidden", "c.shown"], journal);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.Engine.Scenes.Register("s", s =>
        {
            s.CreateObject("victim").AddComponent<Recorder>().Journal = journal;
            // Placed between victim and observer, so the request falls after the victim's update
            // and before the observer's.
            s.CreateObject("killer").AddComponent<DestroyOnUpdate>().Target = "victim";
            s.CreateObject("observer").AddComponent<Recorder>().Journal = journal;
        });
        host.Engine.Scenes.Load("s");
        host.Step();
        journal.Clear();
        host.Step();

        // Hooks later in the frame still run; the victim's destroy step comes at the end of the frame,
        // and from the moment of the request the lookups no longer find it.
        Assert.Equal(["victim.update", "observer.update", "victim.hidden", "victim.destroy"], journal.Where(j => !j.EndsWith("physics")));
        Assert.Null(host.Engine.FindObject("victim", includeHidden: true));
        // Marks where the next frame's entries begin, so that only these are searched for the
        // victim.
        var count = journal.Count;
        host.Step();
        Assert.DoesNotContain(journal.Skip(count), j => j.StartsWith("victim"));
    }

    [Fact]
    public void A_delayed_destruction_happens_on_game_time()
    {
        // A delta of 0.25 adds up without rounding error: seven frames make 1.75 s, and the eighth
        // reaches the 2 s delay exactly.
        using var host = new HeadlessHost { FrameDelta = 0.25f };
        var notice = host.Engine.CreateObject("notice");
        notice.Destroy(2);
        host.RunFor(1.75);
        Assert.False(notice.IsDestroyed);
        host.RunFor(0.25);
        Assert.Null(host.Engine.FindObject("notice", includeHidden: true));
    }

    private sealed class DestroyOnUpdate : Component
    {
        public string Target = "";
        protected override void OnUpdate()
        {
            // Lets the first frame pass, so the request falls in the second one, after the test
            // has cleared its journal.
            if (Engine.Clock.FrameCount < 2) return;
            var target = Engine.FindObject(Target);
            target?.Destroy();
            // IsDestroyed turns true at the request, although the hidden and destroy hooks wait
            // for the end of the frame. A target that is not found counts as destroyed.
            Assert.True(target?.IsDestroyed ?? true);
        }
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_live_component()
    {
        var journal = new List<string>();
        // Disposed by hand rather than with using, because the quit entry that Dispose brings
        // about is part of the expected journal.
        var host = new HeadlessHost();
        host.Engine.CreateObject("o").AddComponent<Recorder>().Journal = journal;
        host.Step();
        journal.Clear();
        host.Engine.SetPaused(true);
        host.Engine.SetPaused(false);
        host.Dispose();
        Assert.Equal(["o.pause", "o.resume", "o.quit"], journal);
    }

    [Fact]
    public void A_component_added_during_a_hook_starts_before_its_first_update()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.Engine.CreateObject("spawner");
        // Spawner reads Journal only in its update, so setting it after AddComponent is early
        // enough.
        obj.AddComponent<Spawner>().Journal = journal;
        host.RunFrames(2);
        // Take(5) compares only the first pass through the hooks and leaves out whatever further
        // entries the two frames produce.
        Assert.Equal(["spawned.create", "spawned.shown", "spawned.start", "spawned.physics", "spawned.update"],
            journal.Where(j => j.StartsWith("spawned")).Take(5));
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = [];
        /// <summary>
        /// Limits the spawning to one object; otherwise the second frame would add another with the
        /// same name and mix its entries into the journal.
        /// </summary>
        private bool _done;
        protected override void OnUpdate()
        {
            if (_done) return;
            _done = true;
            // Build defers the creation step until the fields are set.
            Engine.Build(() =>
            {
                var o = Engine.CreateObject("spawned");
                o.AddComponent<Recorder>().Journal = Journal;
                return o;
            });
        }
    }
}
