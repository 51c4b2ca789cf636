using Roulette.Desktop.Assets;
using Roulette.Desktop.Demo;
using Roulette.Desktop.Server;
using Roulette.Desktop.Settings;
using Roulette.Desktop.Window;
using Roulette.Engine.Hosting;
using Roulette.Engine.Logging;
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
            var catalog = AssetCatalog.Default();
            using var window = new GameWindow(new WindowOptions(settings.Width, settings.Height, settings.FullScreen, settings.VSync,
                settings.Mute, CaptureDirectory: settings.ScreenshotDir), catalog);
            var loop = new RealtimeLoop();
            var engine = loop.Engine;
            engine.Resources.Provider = new DesktopResources(catalog);
            engine.Audio.Backend = window.Audio;
            ShowcaseScene.Register(engine.Scenes, window.Textures);
            var start = GameInstaller.Install(engine, settings, dirs, window);
            engine.Scenes.Load(settings.StartScene ?? start ?? ShowcaseScene.Name);
            window.Run(loop);
            loop.Quit();
            GameInstaller.Shutdown();
            return 0;
        }
        finally
        {
            if (server is not null) await server.DisposeAsync();
        }
    }
}
