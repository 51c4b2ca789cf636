/*
 * Runs the table scene in a headless engine so that the cost of stepping it can be timed. The
 * constructor builds the engine, loads the scene and seats the players; LayChips may then add
 * resting chips, and Measure drives Frame through a warm-up and the timed frames. Frames share a
 * queue of launched chips, from which each chip is taken back 60 frames later. Dispose stops the
 * engine before it deletes the profile directory.
 */
using System.Diagnostics;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Platform;
using Roulette.Engine.Resources;
using Roulette.Engine.Security;
using Roulette.Engine.Storage;
using Roulette.Game;
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;

namespace Roulette.Bench.Chips;

/// <summary>The table scene headless in its own profile, four players seated by the match's messages, no server.</summary>
internal sealed class ChipTable : IDisposable
{
    public const int Players = 4;
    public const int Warmup = 300;

    private readonly string _root = Directory.CreateTempSubdirectory("roulette-chips-bench-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly Queue<(int Spot, int Frame)> _flown = new();

    public ChipTable()
    {
        var dirs = AppDirectories.Resolve(overrideRoot: _root).EnsureCreated();
        var prefs = PreferenceStore.Open(dirs);
        // Nothing listens on port 9: the table's requests fail quietly, as with a server that is gone.
        var platform = new DesktopPlatform(dirs, new PlatformOptions { ServerHost = "127.0.0.1", ServerPort = 9, AppVersion = "1.0" });
        // Awaits begun on this thread from here on resume through the engine's main-thread
        // context, so it is set before the game is installed and the scene loaded.
        SynchronizationContext.SetSynchronizationContext(_host.Engine.MainThread);
        var pictures = new HeadlessResourceProvider();
        foreach (var chip in Roulette.Protocol.Table.Chips.Values) pictures.AddSprite("Chips/" + chip, 128, 128);
        _host.Engine.Resources.Provider = pictures;
        GameApp.Install(_host.Engine, new GameSettings { ServerPort = 9 }, new GamePlatform(platform, prefs, new FileSecureStore(dirs.ConfigDirectory), dirs.DataDirectory));
        // Stored before the scene loads. The name is that of the player put in seat 0 below, and
        // the match id equals the one in the seating messages.
        prefs.SetString(PrefKeys.Username, "p0");
        prefs.SetString(PrefKeys.MatchId, "m1");
        _host.Engine.Scenes.Load(SceneNames.Roulette);
        _host.Step();
        var hub = _host.Engine.Instances.Get<MatchHub>();
        for (var seat = 0; seat < Players; seat++)
        {
            var user = "p" + seat;
            hub.Seats.SelfAddInList(new UserPresence("id-" + user, user, "s-" + user));
            hub.ReceiveMatchStateMessage(new MatchState("m1", (long)MatchMessageType.OPCODE_SET_PLAYER,
                RoulettePlayerAvatarParsing.ToJson(new RoulettePlayerAvatarParsing(user, 100000, seat, user, "avatar1", "usa", 100)), null));
        }
        _host.Step();
        Table = _host.Engine.FindComponent<TableController>(includeHidden: true)!;
    }

    public TableController Table { get; }

    public int ChipCount => _host.Engine.FindObjectsWithTag(ChipAnimator.ChipTag).Count;

    public int InFlight => _host.Engine.FindComponents<ChipFlight>().Count(f => !f.Landed);

    /// <summary>Lays <paramref name="count"/> chips over the layout's spots, as a round under way brings them back.</summary>
    public void LayChips(int count)
    {
        // Steps of 7 scatter the chips: 0, 1 and 2 go to spots 0, 7 and 14, wrapping at the spot
        // count, while the values cycle through the first four.
        var spots = TableLayout.Spots;
        Table.GetCoinsState(Enumerable.Range(0, count)
            .Select(i => new TableBetState { Betpos = spots[i * 7 % spots.Count].Position, Chip = Roulette.Protocol.Table.Chips.Values[i % 4] }).ToArray());
        _host.Step();
    }

    public FrameFigures Measure(int frames, bool flights)
    {
        // Warm-up frames are numbered 0 to 299 and the timed ones go on from 300, so ages in the
        // flight queue stay continuous.
        for (var i = 0; i < Warmup; i++) Frame(i, flights);
        var ms = new double[frames];
        // Read after the timing array is allocated, so that array is not charged to the frames;
        // only this thread's allocations count.
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            Frame(Warmup + i, flights);
            ms[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return FrameFigures.From(ms, GC.GetAllocatedBytesForCurrentThread() - bytes0);
    }

    // One frame; with flights, one chip leaves a seat for a spot and the chip that landed a second ago is taken back.
    private void Frame(int frame, bool flights)
    {
        if (flights)
        {
            var spots = TableLayout.Spots;
            var spot = spots[frame * 11 % spots.Count].Position;
            _ = Table.ChipPlacement!.SpawnCoins(frame % Players, spot, Roulette.Protocol.Table.Chips.Values[frame % 5]);
            _flown.Enqueue((spot, frame));
            // The queue is in launch order, so looking at its head is enough: the chip sent in
            // frame 0 is taken back in frame 60.
            while (_flown.Count > 0 && frame - _flown.Peek().Frame >= 60)
                Table.ChipPlacement.UndoLastChip(SpotNames.Of(_flown.Dequeue().Spot));
        }
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        // A directory that cannot be deleted is left behind rather than failing the run.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
