using System.Runtime.InteropServices;
using Roulette.Desktop.Assets;
using Roulette.Desktop.Demo;
using Roulette.Desktop.Server;
using Roulette.Desktop.Settings;
using Roulette.Desktop.Window;
using Roulette.Engine.Hosting;
using Roulette.Engine.Logging;
using Roulette.Engine.Platform;
using Roulette.Engine.Storage;

namespace Roulette.Desktop;

/// <summary>
/// The executable's composition: settings, the profile's directories, the embedded server when needed,
/// the window and the engine with the game's scenes, then the frame loop until quit.
/// </summary>
public static class DesktopApp
{
    public static async Task<int> RunAsync(DesktopSettings settings, CancellationToken ct = default)
    {
        // A terminate or interrupt signal, from the very start, closes the window like the close button, so
        // preferences are saved and the server stops; one that comes before the window opens ends the start-up.
        using var closing = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; closing.Cancel(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; closing.Cancel(); });
        var dirs = AppDirectories.Resolve(settings.Profile, settings.Home).EnsureCreated();
        // The native libraries' and the embedded server's information goes to the log file, not the console.
        Log.AddSink(new ConsoleLogSink(NativeMessages.Category, EmbeddedServerLog.Category));
        var fileLog = OpenFileLog(dirs);
        Log.Info($"Config in {dirs.ConfigDirectory}, data in {dirs.DataDirectory}", "desktop");

        // The server and the platform services get ready on other threads while the window opens and shows their progress.
        var server = Task.Run(() => StartServerIfNeededAsync(settings, ct), ct);
        var services = Task.Run(() => GameInstaller.OpenServicesAsync(settings, dirs), ct);
        try
        {
            // Everything from here on runs on this one thread: the window's GL context and the engine's main thread.
            RunWindow(settings, dirs, server, services, closing.Token);
            return 0;
        }
        finally
        {
            try { if (await services is { } opened) opened.Dispose(); }
            catch (Exception e) when (e is not OperationCanceledException) { /* reported when the window needed them */ }
            EmbeddedServer? running = null;
            try { running = await server; }
            catch (Exception e) when (e is not OperationCanceledException) { /* reported by StartServerIfNeededAsync */ }
            if (running is not null) await running.DisposeAsync();
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    /// <summary>The embedded server when one is wanted and starts; null when another server is used or it did not start.</summary>
    private static async Task<EmbeddedServer?> StartServerIfNeededAsync(DesktopSettings settings, CancellationToken ct)
    {
        if (await EmbeddedServer.DecideAsync(settings, TimeSpan.FromMilliseconds(500), ct) != EmbeddedServer.Decision.StartEmbedded) return null;
        // Two profiles on one machine share one embedded server, so its data lives under the default profile.
        var serverData = Path.Combine(AppDirectories.Resolve(null, settings.Home).DataDirectory, "server");
        try { return await EmbeddedServer.StartAsync(settings, serverData, ct); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"The embedded server did not start: {e.Message}", "desktop");
            return null;
        }
    }

    /// <summary>
    /// The log file of this profile, "logs/roulette.log" in its data directory; the previous run's file is kept
    /// once as "roulette.log.1" when it has grown past a few megabytes. A log that cannot be opened only costs the file.
    /// </summary>
    private static FileLogSink? OpenFileLog(AppDirectories dirs)
    {
        const long KeepUnder = 4 * 1024 * 1024;
        var path = Path.Combine(dirs.DataDirectory, "logs", "roulette.log");
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > KeepUnder)
                File.Move(path, path + ".1", overwrite: true);
            var sink = new FileLogSink(path);
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file at {path}: {e.Message}", "desktop");
            return null;
        }
    }

    private static void RunWindow(DesktopSettings settings, AppDirectories dirs, Task<EmbeddedServer?> server, Task<PlatformServices> servicesTask,
        CancellationToken closing)
    {
        NativeMessages.Install();
        var catalog = AssetCatalog.Default();
        var placementFile = dirs.ConfigFile(WindowPlacement.FileName);
        var placement = settings.WindowGiven ? null : WindowPlacement.Load(placementFile);
        using var window = new GameWindow(new WindowOptions(settings.Width, settings.Height, settings.FullScreen, settings.VSync,
            settings.Mute, CaptureDirectory: settings.ScreenshotDir, Placement: placement, IdleRest: settings.IdleRest), catalog);
        using var close = closing.Register(window.RequestClose);
        try
        {
            var loop = new RealtimeLoop();
            var engine = loop.Engine;
            engine.Resources.Provider = new DesktopResources(catalog);
            engine.Audio.Backend = window.Audio;
            ShowcaseScene.Register(engine.Scenes, window.Textures);
            string? start = null;
            var pictures = window.Textures.PrepareSheet();
            // The game's scenes are installed while the server still starts; only the first scene waits for it.
            var ready = new StartupScreen(window).Run(
            [
                new("Loading pictures", pictures, 1, Progress: () => window.Textures.SheetProgress, WhenDone: window.Textures.EnsureSheet),
                new("Opening your profile", servicesTask, 0.5, ExpectedSeconds: 0.2, WhenDone: () =>
                {
                    var services = servicesTask.GetAwaiter().GetResult();
                    // The game's quit (its menu's button) closes the window like its close button: preferences saved, server stopped.
                    services.Platform.QuitRequested += (_, _) => window.RequestClose();
                    var gameStart = GameInstaller.Install(engine, settings, services);
                    start = settings.StartScene ?? gameStart;
                }),
                new("Starting the game server", server, 3, ExpectedSeconds: 1.3),
            ], () => window.CloseRequested);
            if (!ready || start is null) return;
            if (!engine.Scenes.IsRegistered(start))
                throw new SettingsException($"start-scene '{start}' is not a scene of the game (for example Start, Registration, Lobby, {ShowcaseScene.Name})");
            window.SceneFirstDrawn = scene =>
            {
                window.SceneFirstDrawn = null;
                Log.Info($"First frame of {scene} drawn {LaunchClock.Milliseconds:0} ms after launch", "desktop");
            };
            engine.Scenes.Load(start);
            window.Run(loop);
            loop.Quit();
        }
        finally
        {
            window.Placement.Save(placementFile);
        }
    }
}
