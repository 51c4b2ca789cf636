using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using Roulette.Protocol.Messages;

namespace Roulette.Game.Tests;

/// <summary>
/// One headless game client for the table: signs in as the guest of its own profile against the real
/// server, goes to the lobby and, through the buy-in panel and the matchmaker, sits at a real table. Its
/// engine clock is stepped by the test. Several players can run in one test: every action runs with the
/// player's own engine as the current one, so continuations resume on the right main thread.
/// </summary>
public sealed class TablePlayer : IDisposable
{
    public TablePlayer(int serverPort, TimeProvider? time = null, Roulette.Engine.Platform.IPlatform? platform = null,
        Func<GameSettings, GameSettings>? configure = null)
    {
        Game = new GameHarness(serverPort, time: time, platform: platform, configure: configure);
        TablePictures.AddTo(Engine);
    }

    public GameHarness Game { get; }
    public GameEngine Engine => Game.Engine;

    public MatchHub Hub => Engine.Instances.Find<MatchHub>() ?? throw new InvalidOperationException("no match hub: not at the table");
    public TableController Table => Engine.FindComponent<TableController>(includeHidden: true) ?? throw new InvalidOperationException("no table controller");
    public string UserName => Game.Prefs.GetString(PrefKeys.Username);
    public string MatchId => Game.Prefs.GetString(PrefKeys.MatchId);
    public PlayerData? Me => Engine.Instances.Find<MatchHub>()?.Roster.FirstOrDefault(p => p.UserName == UserName);
    public bool IsSeated => Game.ActiveScene == SceneNames.Roulette && Engine.Instances.Find<MatchHub>()?.IsListening == true && Me?.IsShownAtSeat == true;

    /// <summary>Runs <paramref name="action"/> with this player's engine current, as a frame would.</summary>
    public void Do(Action action)
    {
        var previous = SynchronizationContext.Current;
        Engine.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(Engine.MainThread);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    public T Do<T>(Func<T> action)
    {
        var result = default(T)!;
        Do(() => { result = action(); });
        return result;
    }

    /// <summary>Signs in as this profile's guest and waits in the lobby until its start-up is over.</summary>
    public TablePlayer EnterLobby()
    {
        Do(() => Game.Load(SceneNames.PostRegistrationConnection));
        var result = Do(() =>
        {
            Game.Manager.GetDeviceId();
            return Game.Manager.ConnectAsync();
        });
        Assert.NotEqual(AuthenticationResponse.Error, Game.Await(result));
        Do(() => Game.Load(SceneNames.Lobby));
        Game.RunUntil(() => !Game.OverlayShown && UserName.Length > 0);
        return this;
    }

    /// <summary>Opens the buy-in panel, sets the amount and presses play (without waiting for the table).</summary>
    public void PressPlay(int buyIn)
    {
        Do(() => Game.Click("RouletteCard"));
        Game.Host.Step();
        Do(() => Game.Find("RouletteBuyInPanel/RouletteSlider").GetComponent<Slider>()!.Value = buyIn);
        Game.Host.Step();
        Do(() => Game.Click("RouletteBuyInPanel/PlayBtn"));
    }

    /// <summary>Presses play with <paramref name="buyIn"/> and waits until the player is shown at a seat.</summary>
    public TablePlayer SitDown(int buyIn)
    {
        PressPlay(buyIn);
        Game.RunUntil(() => IsSeated);
        return this;
    }

    /// <summary>The messages this player sent to the match, as (opcode, body), in order.</summary>
    public IReadOnlyList<(long OpCode, string Body)> Sent() => SentMessages.Of(Game);

    public int SentCount(long opCode) => Sent().Count(s => s.OpCode == opCode);
    public int SentCount(MatchMessageType type) => SentCount((long)type);

    /// <summary>The panel of a seat, as the scene shows it.</summary>
    public SeatView Seat(int number) => new(SeatPanels.Panel(Engine, number) ?? throw new InvalidOperationException($"no panel {number}"));

    public void Dispose()
    {
        var root = Game.Root;
        Game.Dispose();
        GameHarness.DeleteRoot(root);
    }

    /// <summary>
    /// Runs frames of every player until <paramref name="condition"/> holds, limited on the wall clock (by default
    /// <see cref="GameHarness.NetworkLimit"/>; a wait that spans a whole round's sequence of game time needs more on a
    /// loaded machine).
    /// </summary>
    public static void RunAll(IReadOnlyList<TablePlayer> players, Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > (limit ?? GameHarness.NetworkLimit)) throw new TimeoutException("The players did not get there in time.");
            foreach (var p in players)
            {
                p.Engine.MainThread.WaitForWork(TimeSpan.FromMilliseconds(2));
                p.Game.Host.Step();
            }
        }
    }
}

/// <summary>What one seat's panel shows.</summary>
public sealed record SeatView(SceneObject Panel)
{
    public bool Shown => Panel.ActiveSelf;
    public bool EmptySeatShown => Panel.Parent!.GetComponent<Image>()!.Enabled;
    public string Name => Panel.FindDescendant(SeatPanels.NamePart)!.GetComponent<TextLabel>()!.Text;
    public string Coins => Panel.FindDescendant(SeatPanels.CoinPart)!.GetComponent<TextLabel>()!.Text;
    public string? Avatar => Panel.FindDescendant(SeatPanels.AvatarPart)!.GetComponent<Image>()!.Sprite?.Path;
    public string? Flag => Panel.FindDescendant(SeatPanels.FlagPart)!.GetComponent<Image>()!.Sprite?.Path;
}
