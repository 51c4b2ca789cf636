/*
 * Tests the registry that holds one instance per type for each engine. Claimant registers itself
 * in its creation step and stores the answer, and Start prepares one scene that creates a Claimant
 * and one that does not, so loading them in turn removes or duplicates it. The tests then compare
 * what Get and Find return: for an empty slot, Find gives null and Get throws.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;

namespace Roulette.Engine.Tests.Core;

/// <summary>Claims its type's slot in the registry in its creation step, kept across loads or not.</summary>
internal sealed class Claimant : Component
{
    /// <summary>
    /// Read in the creation step, so it must be set before that step runs.
    /// </summary>
    public bool Keep { get; set; }
    /// <summary>
    /// Null until the creation step has run, then true if the slot was taken and false if the claim
    /// was refused.
    /// </summary>
    public bool? Won { get; private set; }

    protected override void OnCreate() => Won = Engine.Instances.Register(this, Keep);
}

public sealed class InstanceRegistryTests
{
    /// <summary>
    /// Loads nothing yet. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, GameEngine Engine) Start(bool keep)
    {
        var host = new HeadlessHost();
        var e = host.Engine;
        // Keep is assigned after AddComponent but still in time, because the creation step waits
        // until the builder is done.
        e.Scenes.Register("screen", s => s.CreateObject("claimant").AddComponent<Claimant>().Keep = keep);
        e.Scenes.Register("other", s => s.CreateObject("other"));
        return (host, e);
    }

    [Fact]
    public void A_kept_instance_wins_over_every_later_copy_and_survives_loads()
    {
        var (host, e) = Start(keep: true);
        using var _ = host;
        e.Scenes.Load("screen");
        host.Step();
        var first = e.Instances.Get<Claimant>();

        e.Scenes.Load("other");
        e.Scenes.Load("screen");
        host.Step();

        Assert.Same(first, e.Instances.Find<Claimant>());
        Assert.True(first.SceneObject.Scene!.IsKeptScene);
        Assert.Single(e.FindComponents<Claimant>(includeHidden: true));
        Assert.Equal(true, first.Won);
    }

    [Fact]
    public void A_copy_beside_a_live_instance_destroys_itself_and_is_refused()
    {
        var (host, e) = Start(keep: false);
        using var _ = host;
        e.Scenes.Load("screen");
        var first = e.Instances.Get<Claimant>();
        // Claimant has no destroy call of its own, so the copy's destruction comes with the
        // refused registration.
        var copy = e.Build(() => e.CreateObject("copy").AddComponent<Claimant>());
        host.Step();

        Assert.Equal(false, copy.Won);
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, e.Instances.Find<Claimant>());
    }

    [Fact]
    public void An_instance_gone_with_its_scene_is_replaced_by_the_copy_of_the_next_load()
    {
        var (host, e) = Start(keep: false);
        using var _ = host;
        e.Scenes.Load("screen");
        var first = e.Instances.Get<Claimant>();

        e.Scenes.Load("other");
        // The holder went with its scene, which frees the slot for the next claim.
        Assert.Null(e.Instances.Find<Claimant>());
        e.Scenes.Load("screen");
        host.Step();

        var second = e.Instances.Get<Claimant>();
        Assert.NotSame(first, second);
        Assert.Equal(true, second.Won);
        Assert.False(second.SceneObject.Scene!.IsKeptScene);
    }

    [Fact]
    public void Every_engine_has_its_own_registry_and_a_missing_entry_is_named()
    {
        using var one = new HeadlessHost();
        using var two = new HeadlessHost();
        // The type argument is inferred as string, so this fills the string slot of the first
        // engine only.
        one.Engine.Instances.Set("one's service");

        Assert.Equal("one's service", one.Engine.Instances.Get<string>());
        Assert.Null(two.Engine.Instances.Find<string>());
        var error = Assert.Throws<InvalidOperationException>(() => two.Engine.Instances.Get<string>());
        Assert.Contains("String", error.Message);
    }
}
