/*
 * Drives a complete game without a window, against a server on a local port, by stepping its
 * engine from the calling thread. The constructor signs in and waits for the lobby, so that work
 * stays outside the timings. Measure then clicks through to a seat, and MeasureDispatch needs the
 * hub that exists by then. While the object lives, the thread's synchronization context is the
 * engine's main thread; Dispose puts the earlier one back.
 */
using System.Diagnostics;
using Roulette.Engine.Hosting;
using Roulette.Engine.Platform;
using Roulette.Engine.Resources;
using Roulette.Engine.Security;
using Roulette.Engine.Storage;
using Roulette.Engine.Ui;
using Roulette.Game;
using Roulette.Protocol.Bodies;

namespace Roulette.Bench.Seat;

/// <summary>One headless game in its own profile: signed in, in the lobby, then timed from the play button to its seat.</summary>
internal sealed class GameSeat : IDisposable
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(30);

    private readonly string _root = Directory.CreateTempSubdirectory("roulette-seat-game-").FullName;
    private readonly PreferenceStore _prefs;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the caller's context, not
    /// the engine's.
    /// </summary>
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public GameSeat(int port)
    {
        var dirs = AppDirectories.Resolve(overrideRoot: _root).EnsureCreated();
        _prefs = PreferenceStore.Open(dirs);
        var platform = new DesktopPlatform(dirs, new PlatformOptions { ServerHost = "127.0.0.1", ServerPort = port, AppVersion = "1.0" });
        // Set before the game is installed, so that awaits begun from here on resume on the
        // engine's main thread, which advances as the host is stepped.
        SynchronizationContext.SetSynchronizationContext(_host.Engine.MainThread);
        _host.Engine.Resources.Provider = new HeadlessResourceProvider();
        GameApp.Install(_host.Engine, new GameSettings { ServerPort = port }, new GamePlatform(platform, _prefs, new FileSecureStore(dirs.ConfigDirectory), dirs.DataDirectory));
        _host.Engine.Scenes.Load(SceneNames.PostRegistrationConnection);
        _host.Step();
        var sessions = _host.Engine.Instances.Get<SessionManager>();
        sessions.GetDeviceId();
        _host.RunUntilComplete(sessions.ConnectAsync(), _limit);
        _host.Engine.Scenes.Load(SceneNames.Lobby);
        // A missing loading panel compares as null, not false, so the wait goes on until the panel
        // exists and is hidden.
        _host.RunUntil(() => _host.Engine.Instances.Get<NotificationCanvas>().LoadingPanel?.ActiveSelf == false, _limit);
    }

    private MatchHub? Hub => _host.Engine.Instances.Find<MatchHub>();

    /// <summary>
    /// Being in the match is not enough: the hub must be listening and this profile's own player
    /// must be shown at a seat.
    /// </summary>
    private bool Seated =>
        Hub is { IsListening: true } hub && hub.Roster.Any(p => p.UserName == _prefs.GetString(PrefKeys.Username) && p.IsShownAtSeat);

    public (double Ms, long Frames) Measure()
    {
        var watch = Stopwatch.StartNew();
        var before = _host.Engine.Clock.FrameCount;
        Find("RouletteCard").GetComponent<Button>()!.Click();
        // One frame lets the game act on the card click before the play button is looked up; it
        // counts in both the time and the frames returned.
        _host.Step();
        Find("PlayBtn").GetComponent<Button>()!.Click();
        _host.RunUntil(() => Seated, _limit);
        return (watch.Elapsed.TotalMilliseconds, _host.Engine.Clock.FrameCount - before);
    }

    /// <summary>Nanoseconds per message: the hub's dispatch of a seat's coins, and reading that body alone.</summary>
    public (double Hub, double Parse) MeasureDispatch(int count)
    {
        var me = _prefs.GetString(PrefKeys.Username);
        var body = PlayerCoinsDataParsing.ToJson(new(me, 4321));
        var hub = Hub!;
        // A thousand untimed calls warm up the handler, so first-call costs such as JIT
        // compilation stay out of the average.
        for (var i = 0; i < 1000; i++) hub.ReceiveMatchStateHandle(892, body);
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) hub.ReceiveMatchStateHandle(892, body);
        var hubNs = watch.Elapsed.TotalNanoseconds / count;
        var sink = 0;
        watch.Restart();
        // Summing the coins and keeping the sum alive gives the parsed results a use, so the loop
        // cannot be optimised away.
        for (var i = 0; i < count; i++) sink += PlayerCoinsDataParsing.Parse(body).Coins;
        var parseNs = watch.Elapsed.TotalNanoseconds / count;
        GC.KeepAlive(sink);
        return (hubNs, parseNs);
    }

    /// <summary>
    /// Hidden objects are searched too; a missing one throws with its name instead of failing later
    /// on a null.
    /// </summary>
    private Roulette.Engine.Core.SceneObject Find(string name) =>
        _host.Engine.FindObject(name, includeHidden: true) ?? throw new InvalidOperationException("no " + name);

    public void Dispose()
    {
        // Awaits after this one must not resume on a main thread nobody pumps any more.
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        // The game stops before its preference store is closed, and the directory goes last, once
        // both have let go of it; an IOException there leaves it behind.
        _host.Dispose();
        _prefs.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
