/*
 * Loads the roulette scene with a recording ITablePacks in place and watches which pickers get
 * filled, in what order, and how long the overlay stays up. RecordingPacks logs each call and can
 * be told to throw, which drives the failure path. It has to be added before the load so that the
 * scene finds it.
 */
using Roulette.Engine.Core;

namespace Roulette.Game.Tests.Table;

/// <summary>The picker loader of the table scene: once per visit, behind the overlay, which a failure never leaves up.</summary>
public sealed class TableSceneLoaderTests : IDisposable
{
    private readonly HeadlessTable _table = new();

    public void Dispose() => _table.Dispose();

    /// <summary>A pack holder kept for the whole run, as the game's own is.</summary>
    private sealed class RecordingPacks : Component, ITablePacks
    {
        /// <summary>
        /// Never cleared, so it shows the calls of all visits in order.
        /// </summary>
        public List<string> Calls { get; } = [];
        public bool Fail { get; set; }

        public void InitializeGifts()
        {
            Calls.Add("gifts");
            if (Fail) throw new InvalidOperationException("no packs");
        }

        public void InitializeChats() => Calls.Add("chats");
    }

    private RecordingPacks AddPacks()
    {
        var obj = _table.Game.Engine.CreateObject("Packs");
        // Without this the holder would go with the scene that the load replaces, and the second
        // visit would have nothing to call.
        obj.KeepAcrossLoads();
        return obj.AddComponent<RecordingPacks>();
    }

    [Fact]
    public void Every_visit_fills_the_pickers_behind_the_overlay_for_3_s()
    {
        var packs = AddPacks();
        for (var visit = 1; visit <= 2; visit++)
        {
            _table.Game.Load(SceneNames.Roulette);
            Assert.True(_table.Game.OverlayShown);
            // Just past the 3 s for which the overlay is held.
            _table.Game.Host.RunFor(3.1);
            Assert.False(_table.Game.OverlayShown);
            // After visit 2 the list must read gifts, chats, gifts, chats: one fill per visit.
            Assert.Equal(Enumerable.Repeat(new[] { "gifts", "chats" }, visit).SelectMany(c => c), packs.Calls);
        }
    }

    [Fact]
    public void A_failing_step_hides_the_overlay()
    {
        AddPacks().Fail = true;
        _table.Game.Load(SceneNames.Roulette);
        // A single step is enough here: a failure must not wait out the 3 s.
        _table.Game.Host.Step();
        Assert.False(_table.Game.OverlayShown);
        Assert.Contains(_table.Game.Logs.Messages, m => m.StartsWith("Couldn't prepare the table's gift and chat pickers", StringComparison.Ordinal));
    }
}
