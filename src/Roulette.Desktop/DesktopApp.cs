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
        var dirs = AppDirectories.Resolve(settings.Profile, settings.Home).EnsureCreated();
        Log.AddSink(new ConsoleLogSink());
        var fileLog = OpenFileLog(dirs);
        Log.Info($"Config in {dirs.ConfigDirectory}, data in {dirs.DataDirectory}", "desktop");

        EmbeddedServer? server = null;
        if (await EmbeddedServer.DecideAsync(settings, TimeSpan.FromMilliseconds(500), ct) == EmbeddedServer.Decision.StartEmbedded)
        {
            // Two profiles on one machine share one embedded server, so its data lives under the default profile.
            var serverData = Path.Combine(AppDirectories.Resolve(null, settings.Home).DataDirectory, "server");
            try { server = await EmbeddedServer.StartAsync(settings, serverData, ct); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error($"The embedded server did not start: {e.Message}", "desktop");
            }
        }

        try
        {
            using var services = await GameInstaller.OpenServicesAsync(settings, dirs);
            // From here on everything runs on this one thread: the window's GL context and the engine's main thread.
            RunWindow(settings, services);
            return 0;
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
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

    private static void RunWindow(DesktopSettings settings, PlatformServices services)
    {
        var catalog = AssetCatalog.Default();
        using var window = new GameWindow(new WindowOptions(settings.Width, settings.Height, settings.FullScreen, settings.VSync,
            settings.Mute, CaptureDirectory: settings.ScreenshotDir), catalog);
        var loop = new RealtimeLoop();
        var engine = loop.Engine;
        engine.Resources.Provider = new DesktopResources(catalog);
        engine.Audio.Backend = window.Audio;
        ShowcaseScene.Register(engine.Scenes, window.Textures);
        var gameStart = GameInstaller.Install(engine, settings, services);
        var start = settings.StartScene ?? gameStart;
        if (!engine.Scenes.IsRegistered(start))
            throw new SettingsException($"start-scene '{start}' is not a scene of the game (for example Start, Registration, Lobby, {ShowcaseScene.Name})");
        engine.Scenes.Load(start);
        // A terminate or interrupt signal closes the window like the close button, so the server stops and preferences are saved.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; window.RequestClose(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; window.RequestClose(); });
        window.Run(loop);
        loop.Quit();
    }
}
