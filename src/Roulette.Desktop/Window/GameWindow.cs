using Raylib_cs;
using Roulette.Desktop.Assets;
using Roulette.Desktop.Audio;
using Roulette.Desktop.Input;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;

namespace Roulette.Desktop.Window;

/// <summary>
/// Options of the native window. <paramref name="Placement"/>, when given, is where and how big the window was
/// last time (it wins over the size here); <paramref name="IdleRest"/> lets the window rest while nothing changes.
/// </summary>
public sealed record WindowOptions(int Width = 1280, int Height = 720, bool FullScreen = false, bool VSync = true, bool Mute = false,
    string Title = "Roulette", string? CaptureDirectory = null, WindowPlacement? Placement = null, bool IdleRest = true);

/// <summary>
/// The native window: opens it (resizable, 60 fps with vsync, the game's icon, where it was last time), feeds
/// every input event to the engine, steps the engine with the real frame time, draws the scene through the
/// letterbox, plays sound, shows the cursor for what is under the pointer, and closes everything on quit.
/// While nothing changes on screen it rests (see <see cref="FrameRest"/>). F11 (or Alt+Enter) toggles full screen.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly RaylibInput _input = new();
    private readonly SceneCapture? _capture;
    private readonly CommandBuffer _commands;
    private readonly BackdropPlanner _planner = new();
    private readonly FrameRest _rest;
    private RenderTexture2D? _backdrop;
    private Roulette.Engine.Ui.Rgba _backdropColor;
    private bool _displayKnown;
    private MouseCursor _cursor = MouseCursor.Default;
    private (int X, int Y, int Width, int Height) _windowed;

    public GameWindow(WindowOptions options, AssetCatalog catalog)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var placement = options.Placement;
        Raylib.InitWindow(placement?.Width ?? options.Width, placement?.Height ?? options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(options.VSync ? 60 : 0);
        WindowEvents.Install();
        SetIcon(catalog);
        if (placement is not null)
        {
            var p = placement.OnScreen(MonitorsWidth(), MonitorsHeight());
            Raylib.SetWindowPosition(p.X, p.Y);
        }
        RememberWindowed();
        if (placement?.FullScreen ?? options.FullScreen) ToggleFullScreen();
        _rest = new FrameRest(options.IdleRest && WindowEvents.CanWait);
        Fonts = FontSet.Load(FontLocator.FindRegular(), FontLocator.FindBold());
        Textures = new RaylibTextures(catalog);
        Target = new RaylibDrawTarget(Fonts);
        Renderer = new SceneRenderer(Textures);
        _commands = new CommandBuffer(Target.MeasureText);
        Audio = RaylibAudioBackend.Open(options.Mute);
        if (options.CaptureDirectory is { } dir)
        {
            Directory.CreateDirectory(dir);
            _capture = new SceneCapture(dir);
        }
    }

    public FontSet Fonts { get; }
    public RaylibTextures Textures { get; }
    public RaylibDrawTarget Target { get; }
    public SceneRenderer Renderer { get; }
    public RaylibAudioBackend Audio { get; }

    private volatile bool _closeRequested;

    /// <summary>Draw commands of the last frame, and how many of them came from the cached backdrop.</summary>
    public int LastFrameCommands { get; private set; }
    public int LastFrameFromCache { get; private set; }

    /// <summary>Asks the loop to end after the current frame (safe from any thread).</summary>
    public void RequestClose() => _closeRequested = true;

    public bool CloseRequested => _closeRequested;

    /// <summary>The captures asked for by the screenshot-dir setting, or null.</summary>
    public SceneCapture? Capture => _capture;

    /// <summary>Drops the input that arrived so far (what was clicked on a loading screen).</summary>
    public void DiscardInput()
    {
        while (WindowEvents.TryDequeue(out _)) { }
    }

    /// <summary>Called with the scene's name on the first presented frame of each scene.</summary>
    public Action<string>? SceneFirstDrawn { get; set; }

    private string? _lastDrawnScene;

    /// <summary>Frames presented and frames that rested on the picture already shown, since the window opened.</summary>
    public long FramesPresented { get; private set; }
    public long FramesRested { get; private set; }

    /// <summary>Where the window is when not full screen, and whether it is full screen now: what the next run restores.</summary>
    public WindowPlacement Placement
    {
        get
        {
            if (!Raylib.IsWindowFullscreen()) RememberWindowed();
            return new WindowPlacement(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, Raylib.IsWindowFullscreen());
        }
    }

    /// <summary>Runs frames until the window is closed or the game quits.</summary>
    public void Run(RealtimeLoop loop, int maxFrames = int.MaxValue)
    {
        // Only minimising pauses the game: a window without focus still plays (two players side by side).
        var paused = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        var presented = true;
        // Work finishing on other threads (server answers, socket messages) ends a rest at once.
        loop.Engine.MainThread.WorkPosted = WindowEvents.Wake;
        try
        {
            for (var frame = 0; frame < maxFrames && !loop.ShouldQuit; frame++)
            {
                if (_closeRequested || Raylib.WindowShouldClose()) break;
                // A frame that drew nothing new also did not poll the window: this wait does, and sleeps meanwhile.
                if (!presented) WindowEvents.WaitForEvents(_rest.WaitFor(loop.Engine.Clock.Time, loop.Engine.Scheduler.NextDue));
                var minimised = Raylib.IsWindowMinimized();
                if (minimised != paused)
                {
                    paused = minimised;
                    loop.SetPaused(paused);
                }
                var now = clock.Elapsed.TotalSeconds;
                var delta = (float)(now - last);
                last = now;
                presented = Frame(loop, delta);
            }
        }
        finally
        {
            loop.Engine.MainThread.WorkPosted = null;
        }
    }

    /// <summary>One frame: input, engine step, sound, drawing. False when it rested on the picture already shown.</summary>
    public bool Frame(RealtimeLoop loop, float delta)
    {
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input.Poll(loop.Engine, box);
        // The engine starts from what the window is; from then on F11 (or Alt+Enter) toggles the window and a
        // settings screen asks through the engine's display mode.
        if (!_displayKnown)
        {
            loop.Engine.Display.FullScreen = Raylib.IsWindowFullscreen();
            _displayKnown = true;
        }
        var toggle = _input.FullScreenToggled || loop.Engine.Display.FullScreen != Raylib.IsWindowFullscreen();
        if (toggle)
        {
            ToggleFullScreen();
            loop.Engine.Display.FullScreen = Raylib.IsWindowFullscreen();
            box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
        loop.Frame(delta);
        UpdateCursor(loop.Engine);
        if (Raylib.IsWindowResized() || toggle) _rest.Invalidate();
        return Draw(loop.Engine, box);
    }

    private void UpdateCursor(GameEngine engine)
    {
        var cursor = CursorShape.For(engine.Ui.Hovered);
        if (cursor == _cursor) return;
        _cursor = cursor;
        Raylib.SetMouseCursor(cursor);
    }

    /// <summary>
    /// Draws a frame. The renderer's commands are recorded first; the pictures that hold still (see
    /// <see cref="BackdropPlanner"/>) come from a picture of the window kept in a render texture, drawn without
    /// blending, and only the rest is drawn anew on top: in software GL every layer of pixels saved counts.
    /// </summary>
    public bool Draw(GameEngine engine, Letterbox box)
    {
        Target.Box = box;
        Renderer.CaretClock = Raylib.GetTime();
        var bg = engine.Scenes.ActiveScene?.MainCamera?.Background ?? Roulette.Engine.Ui.Rgba.Black;
        _commands.Clear();
        Renderer.Draw(engine, _commands);
        if (_rest.CanSkip(_commands.Commands) && _capture?.NeedsFrame(engine, box) != true)
        {
            FramesRested++;
            return false;
        }
        _rest.Presented(_commands.Commands);
        FramesPresented++;
        var valid = _backdrop is { } rt && rt.Texture.Width == box.WindowWidth && rt.Texture.Height == box.WindowHeight && _backdropColor == bg;
        var plan = _planner.Next(_commands.Commands, valid);
        LastFrameCommands = _commands.Commands.Count;
        LastFrameFromCache = plan.FromCache;
        if (plan.Rebuild)
        {
            if (!valid)
            {
                if (_backdrop is { } old) Raylib.UnloadRenderTexture(old);
                _backdrop = Raylib.LoadRenderTexture(box.WindowWidth, box.WindowHeight);
                _backdropColor = bg;
            }
            Raylib.BeginTextureMode(_backdrop!.Value);
            Clear(box, bg);
            CommandBuffer.Replay(_commands.Commands, Target, plan.Cached, selected: true);
            Raylib.EndTextureMode();
        }
        Raylib.BeginDrawing();
        if (plan.Cached is not null)
        {
            var t = _backdrop!.Value.Texture;
            Rlgl.DisableColorBlend();
            // Render textures are stored bottom-up, hence the negative height.
            Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), System.Numerics.Vector2.Zero, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Clear(box, bg);
        }

        CommandBuffer.Replay(_commands.Commands, Target, plan.Cached, selected: false);
        _capture?.AfterDraw(engine, box);
        Raylib.EndDrawing();
        if (engine.Scenes.ActiveScene?.Name is { } scene && scene != _lastDrawnScene)
        {
            _lastDrawnScene = scene;
            SceneFirstDrawn?.Invoke(scene);
        }
        return true;
    }

    /// <summary>Bars black, the canvas in the camera's colour: two clears (the second within a scissor) cost far less than a quad.</summary>
    private static void Clear(Letterbox box, Roulette.Engine.Ui.Rgba bg)
    {
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginScissorMode((int)box.OffsetX, (int)box.OffsetY, (int)MathF.Ceiling(1920 * box.Scale), (int)MathF.Ceiling(1080 * box.Scale));
        Raylib.ClearBackground(new Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
        Raylib.EndScissorMode();
    }

    private void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            RememberWindowed();
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
            return;
        }
        // Back to the window it was before, not one the size of the monitor.
        Raylib.ToggleFullscreen();
        Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
    }

    private void RememberWindowed()
    {
        var pos = Raylib.GetWindowPosition();
        _windowed = ((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static int MonitorsWidth()
    {
        var w = 0;
        for (var i = 0; i < Raylib.GetMonitorCount(); i++) w += Raylib.GetMonitorWidth(i);
        return w;
    }

    private static int MonitorsHeight()
    {
        var h = 0;
        for (var i = 0; i < Raylib.GetMonitorCount(); i++) h = Math.Max(h, Raylib.GetMonitorHeight(i));
        return h;
    }

    /// <summary>The game's own icon at the sizes drawn in tools/art; a missing picture leaves the desktop's default.</summary>
    private static unsafe void SetIcon(AssetCatalog catalog)
    {
        var images = new List<Image>();
        foreach (var size in (int[])[32, 64, 128])
        {
            if (catalog.PictureFile($"ui/icon/{size}") is not { } file) continue;
            var image = Raylib.LoadImage(file);
            if (!Raylib.IsImageValid(image)) continue;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        if (_backdrop is { } rt) Raylib.UnloadRenderTexture(rt);
        Audio.Dispose();
        Textures.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
