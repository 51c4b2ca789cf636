using Roulette.Engine.Core;
using Roulette.Engine.Platform;
using Roulette.Engine.Storage;
using Roulette.Game;
using Roulette.Net.Realtime;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;

namespace Roulette.Bench.Render;

/// <summary>
/// The game's real table scene "roulette", installed into the benchmark's engine with a throw-away profile and
/// fed the match messages a server would send: four seated players, betting open with chips on the layout,
/// then a result whose spin sets the ball in flight. No server is needed: sends fail and are logged.
/// </summary>
internal sealed class TableBenchScene : IDisposable
{
    public const int Players = 4;
    public const int DefaultChips = 200;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "roulette-bench-" + Guid.NewGuid().ToString("N"));
    private readonly PlatformServices _services;
    private readonly GameEngine _engine;

    public TableBenchScene(GameEngine engine)
    {
        _engine = engine;
        var dirs = AppDirectories.Resolve(overrideRoot: _root).EnsureCreated();
        // Port 9 (discard): nothing answers, so the game never reaches a server.
        _services = PlatformServices.OpenAsync(dirs, new PlatformOptions { ServerHost = "127.0.0.1", ServerPort = 9 }).GetAwaiter().GetResult();
        GameApp.Install(engine, new GameSettings { ServerPort = 9 }, _services);
        _services.Preferences.SetString(PrefKeys.Username, "player0");
        _services.Preferences.SetString(PrefKeys.MatchId, "bench");
    }

    public MatchHub Hub => _engine.Instances.Find<MatchHub>() ?? throw new InvalidOperationException("the table scene has no hub");
    // Found once per scene: a search of the whole table on every flight would be the benchmark's cost, not the game's.
    public TableController Table => _table is { IsDestroyed: false } table ? table : _table = _engine.FindComponent<TableController>(includeHidden: true)!;

    private TableController? _table;

    /// <summary>Loads the table and seats four players (the server's full table state, twice: seats, then details).</summary>
    public void Load(Action step)
    {
        _engine.Scenes.Load(SceneNames.Roulette);
        step();
        var players = Enumerable.Range(0, Players).Select(i => new RoulettePlayer
        {
            UserName = "player" + i, DisplayName = "Player " + (i + 1), Id = "id" + i, Coins = 50_000 + i * 1_000, SeatNumber = i,
            SelectedChip = 100, DisplayPicture = "avatar" + (i + 1), FlagName = PrefKeys.FlagNames[i],
        }).ToArray();
        var state = MatchJson.Write(new RouletteGameState { Players = players });
        Receive(MatchMessageType.OPCODE_SEND_MATCH_STATE, state);
        step();
        Receive(MatchMessageType.OPCODE_SEND_MATCH_STATE, state);
        step();
    }

    /// <summary>Betting opens with <paramref name="chips"/> chips already on the layout's spots, then the result comes: the spin starts 2 s later.</summary>
    public void OpenBettingAndSpin(int chips, int number)
    {
        var spots = TableLayout.Spots;
        var bets = Enumerable.Range(0, chips).Select(i => new TableBetState(spots[i * 7 % spots.Count].Position, Chips.Values[i % 4])).ToArray();
        WheelNUMERstatistic[] stats = [new(5, "Red"), new(8, "Black"), new(37, "Green"), new(12, "Red"), new(17, "Black")];
        Receive(MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, MatchJson.Write(new TableRootObject
        {
            ServerTime = 1_000, MatchStartTimeRemaing = 1_020, TableBetState = bets, WheelNUMERstatistics = stats,
        }));
        Receive(MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, MatchJson.Write(new RouletteWheelobject
        {
            WheelNumber = number, WheelRotation = true, WheelNUMERstatistics = stats, Won = [], Lost = [], PlayersCoins = [],
        }));
    }

    /// <summary>
    /// One chip of a seat's bet leaves for a spot; the chip that left a second earlier is taken back, as the
    /// server's refusals take chips back, so the number on the table stays steady with about 30 in the air;
    /// without <paramref name="takeBack"/> every chip stays where it landed.
    /// </summary>
    public void FlyChip(int frame, bool takeBack = true)
    {
        var spots = TableLayout.Spots;
        var spot = spots[frame * 11 % spots.Count].Position;
        _ = Table.ChipPlacement!.SpawnCoins(frame % Players, spot, Chips.Values[frame % 5]);
        _flown.Enqueue(spot);
        if (takeBack && _flown.Count > 60)
            Table.ChipPlacement.UndoLastChip(SpotNames.Of(_flown.Dequeue()));
    }

    private readonly Queue<int> _flown = new();

    public void HideConnectionNotice()
    {
        var notice = Hub.ConnectionPanel;
        Hub.ConnectionPanel = null;
        notice?.SetActive(false);
    }

    private void Receive(MatchMessageType type, string body) => Hub.ReceiveMatchStateMessage(new MatchState("bench", (long)type, body, null));

    public void Dispose()
    {
        _services.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
