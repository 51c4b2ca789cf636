/*
 * Tests which objects outlive a scene load, and how objects are found and ordered. OnlyOne keeps a
 * single instance without a registry: in its creation step it searches the engine for another of
 * its type, then either destroys its object or keeps it across loads. The tests build small
 * scenes, load them in turn and query the engine for what remains; others cover tag lookup and
 * sibling order.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;

namespace Roulette.Engine.Tests.Core;

/// <summary>A component that keeps one instance for the whole run: a later copy destroys itself in its creation step.</summary>
public sealed class OnlyOne : Component
{
    protected override void OnCreate()
    {
        // Hidden objects are searched too, so a kept instance that is switched off still counts as
        // the existing one.
        foreach (var other in Engine.FindComponents<OnlyOne>(includeHidden: true))
        {
            // Keeps the component from taking itself for a rival and destroying the only instance.
            if (other != this)
            {
                SceneObject.Destroy();
                // Without this return the object just marked for destruction would go on to be
                // kept.
                return;
            }
        }
        SceneObject.KeepAcrossLoads();
    }
}

public sealed class KeptObjectTests
{
    [Fact]
    public void A_kept_object_survives_loads_and_a_later_copy_destroys_itself()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("menu", s =>
        {
            s.CreateObject("manager").AddComponent<OnlyOne>();
            s.CreateObject("menu-only");
        });
        e.Scenes.Register("table", s => s.CreateObject("table-only"));

        e.Scenes.Load("menu");
        host.Step();
        var first = e.FindComponent<OnlyOne>()!;

        e.Scenes.Load("table");
        host.Step();
        e.Scenes.Load("menu"); // brings a second manager
        // Taken before the next step, so it shows the state that Load itself leaves behind.
        var seenRightAfterLoad = e.FindComponents<OnlyOne>(includeHidden: true);
        host.Step();

        Assert.Equal([first], seenRightAfterLoad); // the copy is already out of the lookups in its own load
        Assert.Equal([first], e.FindComponents<OnlyOne>(includeHidden: true));
        Assert.False(first.IsDestroyed);
        Assert.True(first.SceneObject.Scene!.IsKeptScene);
        Assert.Null(e.FindObject("table-only", includeHidden: true));
        Assert.NotNull(e.FindObject("menu-only"));
    }

    [Fact]
    public void Objects_made_before_the_first_load_go_with_it_unless_kept()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("menu", s => s.CreateObject("menu-only"));
        e.CreateObject("loose");
        e.CreateObject("kept").KeepAcrossLoads();
        e.Scenes.Load("menu");

        Assert.Null(e.FindObject("loose", includeHidden: true));
        Assert.NotNull(e.FindObject("kept"));
        // The object "kept" is still alive, yet only "menu" is listed: the scene that holds kept
        // objects does not count among the loaded ones.
        Assert.Equal(["menu"], e.Scenes.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void Lookups_by_tag_include_hidden_objects_when_asked_and_order_by_name()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("s", s =>
        {
            var root = s.CreateObject("root");
            foreach (var name in new[] { "12", "3", "7", "10" })
            {
                var o = s.CreateObject(name, root);
                o.Tag = "Player";
                if (name is "3" or "10") o.SetActive(false);
            }
            s.CreateObject("other").Tag = "chip";
        });
        e.Scenes.Load("s");

        // Names sort as text, so "10" and "12" come before "3". The creation order 12, 3, 7, 10
        // differs from this, which makes the sorting visible.
        Assert.Equal(["10", "12", "3", "7"], e.FindObjectsWithTag("Player", includeHidden: true, orderByName: true).Select(o => o.Name));
        Assert.Equal(["12", "7"], e.FindObjectsWithTag("Player", orderByName: true).Select(o => o.Name));
        Assert.Equal("other", e.FindObjectWithTag("chip")!.Name);
        Assert.Null(e.FindObject("3"));
        Assert.NotNull(e.FindObject("3", includeHidden: true));
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_index_moves_them()
    {
        using var host = new HeadlessHost();
        var root = host.Engine.CreateObject("root");
        foreach (var n in new[] { "a", "b", "c" }) host.Engine.CreateObject(n, root);

        // Moving c from index 2 to 0 pushes the others back by one, so a goes from 0 to 1.
        root.GetChild(2).SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], root.Children.Select(c => c.Name));
        Assert.Equal(1, root.FindChild("a")!.SiblingIndex);
        root.FindChild("c")!.SetAsLastSibling();
        Assert.Equal(["a", "b", "c"], root.Children.Select(c => c.Name));
        // Putting root under its own child would close a cycle in the tree, so it is refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.GetChild(0)));
    }
}
