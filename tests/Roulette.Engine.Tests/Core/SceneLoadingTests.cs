using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Rendering;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;

namespace Roulette.Engine.Tests.Core;

public sealed class SceneLoadingTests
{
    [Fact]
    public void A_background_load_waits_at_0_9_until_activation_then_completes_after_the_notification()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var order = new List<string>();
        e.Scenes.Register("lobby", s => s.CreateObject("lobby-ui"));
        e.Scenes.Register("roulette", s => s.CreateObject("table"));
        e.Scenes.SceneLoaded += (scene, _) => order.Add($"loaded {scene.Name}");
        e.Scenes.Load("lobby");

        var op = e.Scenes.LoadInBackground("roulette", allowActivation: false);
        op.Completed += _ => order.Add("completed");
        host.RunFrames(10);

        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.NotNull(e.FindObject("lobby-ui"));
        Assert.Null(e.FindObject("table"));

        op.AllowActivation = true;
        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(["loaded lobby", "loaded roulette", "completed"], order);
        Assert.Equal("roulette", e.Scenes.ActiveScene!.Name);
        Assert.Null(e.FindObject("lobby-ui", includeHidden: true));
        Assert.True(op.Task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Additive_loads_and_unloads_keep_other_scenes_and_unknown_names_are_refused()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("a", s => s.CreateObject("in-a"));
        e.Scenes.Register("b", s => s.CreateObject("in-b"));
        e.Scenes.Load("a");
        e.Scenes.Load("b", SceneLoadMode.Additive);
        Assert.NotNull(e.FindObject("in-a"));
        Assert.NotNull(e.FindObject("in-b"));

        Assert.True(e.Scenes.Unload("b"));
        Assert.False(e.Scenes.Unload("b"));
        Assert.Null(e.FindObject("in-b"));
        Assert.Throws<ArgumentException>(() => e.Scenes.Load("nowhere"));
        Assert.Throws<ArgumentException>(() => e.Scenes.LoadInBackground("nowhere"));
    }

    private sealed class LeaveTable : Component
    {
        public List<string> Seen = [];
        protected override void OnUpdate()
        {
            if (Engine.Clock.FrameCount != 2) return;
            Engine.Scenes.Unload("roulette");
            Seen.Add($"table found: {Engine.FindObject("table") is not null}");
            Engine.CreateObject("made-after-unload");
            Engine.Scenes.Load("lobby", SceneLoadMode.Additive);
        }
    }

    [Fact]
    public void Unloading_inside_a_frame_hides_the_scene_at_once_and_destroys_it_at_the_end()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var leaver = e.CreateObject("hub-keeper");
        leaver.KeepAcrossLoads();
        var leave = leaver.AddComponent<LeaveTable>();
        e.Scenes.Register("roulette", s => s.CreateObject("table"));
        e.Scenes.Register("lobby", s => s.CreateObject("lobby-ui"));
        e.Scenes.Load("roulette");
        host.RunFrames(3);

        Assert.Equal(["table found: False"], leave.Seen);
        Assert.Null(e.FindObject("table", includeHidden: true));
        Assert.NotNull(e.FindObject("lobby-ui"));
        Assert.Equal(["lobby"], e.Scenes.LoadedScenes.Where(s => s.Name != SceneDirector.InitialSceneName).Select(s => s.Name));
        var stray = e.FindObject("made-after-unload");
        Assert.NotNull(stray);
        Assert.False(stray!.Scene!.IsKeptScene); // a new object never lands among the kept ones by accident
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("a", s => s.CreateObject("loader").AddComponent<LoadOnUpdate>());
        e.Scenes.Register("b", s => s.CreateObject("in-b"));
        e.Scenes.Load("a");
        host.Step();
        Assert.NotNull(e.FindObject("in-b"));
        Assert.True(LoadOnUpdate.SawOldSceneAfterRequest);
    }

    private sealed class LoadOnUpdate : Component
    {
        [ThreadStatic] public static bool SawOldSceneAfterRequest;
        protected override void OnUpdate()
        {
            Engine.Scenes.Load("b");
            SawOldSceneAfterRequest = Engine.FindObject("loader") is not null && Engine.FindObject("in-b") is null;
        }
    }

    [Fact]
    public void A_kept_overlay_canvas_follows_each_new_scene_camera()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("overlay", s =>
        {
            var canvas = s.CreateObject("NotificationCanvas").AddComponent<Canvas>();
            canvas.SortOrder = 100;
            canvas.SceneObject.KeepAcrossLoads();
            s.CreateObject("Main Camera").AddComponent<CameraView>();
        });
        e.Scenes.Register("lobby", s =>
        {
            s.CreateObject("Main Camera").AddComponent<CameraView>();
            s.CreateObject("LobbyCanvas").AddComponent<Canvas>();
        });
        e.Scenes.Load("overlay");
        var overlay = e.FindComponent<Canvas>()!;
        var firstCamera = overlay.Camera;

        e.Scenes.Load("lobby");
        host.Step();

        Assert.NotNull(overlay.Camera);
        Assert.NotSame(firstCamera, overlay.Camera);
        Assert.Same(e.Scenes.ActiveScene!.MainCamera, overlay.Camera);
        Assert.Equal(["LobbyCanvas", "NotificationCanvas"], e.Ui.GetCanvasesInDrawOrder().Select(c => c.Name));
    }
}
