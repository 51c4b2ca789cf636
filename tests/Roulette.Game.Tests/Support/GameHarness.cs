using System.Net;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Logging;
using Roulette.Engine.Platform;
using Roulette.Engine.Resources;
using Roulette.Engine.Security;
using Roulette.Engine.Storage;
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

/// <summary>
/// The game headless on the test's thread: a stepped engine, a real preference file and secure store in a
/// temporary profile directory, the real platform (device id file, reachability of the configured
/// server), and every HTTP request recorded. Create it with the same <see cref="Root"/> to simulate a restart.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public static readonly TimeSpan NetworkLimit = TimeSpan.FromSeconds(30);
    public const string Domain = "roulette.local";

    private readonly PreferenceStore _prefs;
    private readonly SynchronizationContext? _previousContext;

    public GameHarness(int serverPort, string? root = null, TimeProvider? time = null, IPlatform? platform = null,
        Func<GameSettings, GameSettings>? configure = null, Func<IPlatform, IPlatform>? wrapPlatform = null, IAdNetwork? ads = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "roulette-game-" + Guid.NewGuid().ToString("N"));
        Directories = AppDirectories.Resolve(overrideRoot: Root).EnsureCreated();
        _prefs = PreferenceStore.Open(Directories);
        Secrets = new FileSecureStore(Directories.ConfigDirectory);
        Settings = new GameSettings { ServerPort = serverPort, CompanyEmailDomain = Domain };
        if (configure is not null) Settings = configure(Settings);
        // The platform probes the configured servers, as the desktop's does.
        Platform = platform ?? new DesktopPlatform(Directories, new PlatformOptions
        {
            ServerHost = "127.0.0.1",
            ServerPort = serverPort,
            OtherServers = [.. Settings.OtherServers.Select(e => new DnsEndPoint(e.Host, e.Port))],
            ReachabilityTimeout = TimeSpan.FromSeconds(2),
            AppVersion = "1.0",
        });
        if (wrapPlatform is not null) Platform = wrapPlatform(Platform);

        Host = new HeadlessHost();
        Logs = new EngineLogSink(Host.Engine);
        Log.AddSink(Logs);
        // Work started from the test between frames resumes on the engine's main thread, as in the game.
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Engine.MainThread);

        var provider = new HeadlessResourceProvider();
        foreach (var path in SoundIds.ClipPaths) provider.AddSound(path, 5f);
        for (var i = 0; i < 4; i++) provider.AddSprite("ui/logo/" + i, 256, 256);
        Engine.Resources.Provider = provider;

        GameApp.Install(Engine, Settings, new GamePlatform(Platform, _prefs, Secrets, Directories.DataDirectory)
        {
            HttpHandlerFactory = Requests.CreateHandler,
            Time = time ?? TimeProvider.System,
            Ads = ads,
        });
    }

    public string Root { get; }
    public AppDirectories Directories { get; }
    public IPreferenceStore Prefs => _prefs;
    public ISecureStore Secrets { get; }
    public IPlatform Platform { get; }
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public GameSettings Settings { get; }
    public RequestLog Requests { get; } = new();
    public EngineLogSink Logs { get; }

    /// <summary>The run's loading overlay.</summary>
    public NotificationCanvas Overlay => Engine.Instances.Get<NotificationCanvas>();
    public bool OverlayShown => Overlay.LoadingPanel!.ActiveSelf;

    public SessionManager Manager => Engine.Instances.Find<SessionManager>() ?? throw new InvalidOperationException("no session manager");
    public string? ActiveScene => Engine.Scenes.ActiveScene?.Name;

    /// <summary>Loads a scene between frames and runs one frame so its start steps have run.</summary>
    public void Load(string scene)
    {
        Engine.Scenes.Load(scene);
        Host.Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (real network work, limited on the wall clock).</summary>
    public void RunUntil(Func<bool> condition) => Host.RunUntil(condition, NetworkLimit);

    public T Await<T>(Task<T> task) => Host.RunUntilComplete(task, NetworkLimit);
    public void Await(Task task) => Host.RunUntilComplete(task, NetworkLimit);

    public string? StoredToken() => Await(Secrets.GetAsync(PrefKeys.AuthToken));
    public string? StoredPassword() => Await(Secrets.GetAsync(PrefKeys.Password));

    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var obj = Engine.FindObject(parts[0], includeHidden: true) ?? throw new InvalidOperationException($"no object '{parts[0]}'");
        foreach (var part in parts.Skip(1))
            obj = obj.FindDescendant(part) ?? throw new InvalidOperationException($"no object '{part}' under '{obj.Name}'");
        return obj;
    }

    public void Click(string path) => Find(path).GetComponent<Button>()!.Click();

    public void Type(string path, string text) => Find(path).GetComponent<InputField>()!.Text = text;

    public int LogCount(string message) => Logs.Messages.Count(m => m == message);

    public void Dispose()
    {
        try { Host.Dispose(); }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
            Log.RemoveSink(Logs);
            _prefs.Dispose();
        }
    }

    /// <summary>Removes the temporary profile directory.</summary>
    public static void DeleteRoot(string root)
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
