using Raylib_cs;
using Roulette.Desktop.Assets;
using Roulette.Desktop.Audio;
using Roulette.Desktop.Input;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;

namespace Roulette.Desktop.Window;

/// <summary>Options of the native window.</summary>
public sealed record WindowOptions(int Width = 1280, int Height = 720, bool FullScreen = false, bool VSync = true, bool Mute = false,
    string Title = "Roulette", string? CaptureDirectory = null);

/// <summary>
/// The native window: opens it (resizable, 60 fps with vsync), feeds input to the engine, steps the engine
/// with the real frame time, draws the scene through the letterbox, plays sound, and closes everything on quit.
/// F11 (or Alt+Enter) toggles full screen.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly RaylibInput _input = new();
    private readonly SceneCapture? _capture;
    private readonly CommandBuffer _commands;
    private readonly BackdropPlanner _planner = new();
    private RenderTexture2D? _backdrop;
    private Roulette.Engine.Ui.Rgba _backdropColor;

    public GameWindow(WindowOptions options, AssetCatalog catalog)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        Raylib.SetTargetFPS(options.VSync ? 60 : 0);
        if (options.FullScreen) ToggleFullScreen();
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

    /// <summary>Runs frames until the window is closed or the game quits.</summary>
    public void Run(RealtimeLoop loop, int maxFrames = int.MaxValue)
    {
        // Only minimising pauses the game: a window without focus still plays (two players side by side).
        var paused = false;
        for (var frame = 0; frame < maxFrames && !loop.ShouldQuit; frame++)
        {
            if (_closeRequested || Raylib.WindowShouldClose()) break;
            var minimised = Raylib.IsWindowMinimized();
            if (minimised != paused)
            {
                paused = minimised;
                loop.SetPaused(paused);
            }
            Frame(loop, Raylib.GetFrameTime());
        }
    }

    /// <summary>One frame: input, engine step, sound, drawing.</summary>
    public void Frame(RealtimeLoop loop, float delta)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
            ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter)))
        {
            ToggleFullScreen();
        }

        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input.Poll(loop.Engine, box);
        loop.Frame(delta);
        Draw(loop.Engine, box);
    }

    /// <summary>
    /// Draws a frame. The renderer's commands are recorded first; the pictures that hold still (see
    /// <see cref="BackdropPlanner"/>) come from a picture of the window kept in a render texture, drawn without
    /// blending, and only the rest is drawn anew on top: in software GL every layer of pixels saved counts.
    /// </summary>
    public void Draw(GameEngine engine, Letterbox box)
    {
        Target.Box = box;
        Renderer.CaretClock = Raylib.GetTime();
        var bg = engine.Scenes.ActiveScene?.MainCamera?.Background ?? Roulette.Engine.Ui.Rgba.Black;
        _commands.Clear();
        Renderer.Draw(engine, _commands);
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
    }

    /// <summary>Bars black, the canvas in the camera's colour: two clears (the second within a scissor) cost far less than a quad.</summary>
    private static void Clear(Letterbox box, Roulette.Engine.Ui.Rgba bg)
    {
        Raylib.ClearBackground(Color.Black);
        Raylib.BeginScissorMode((int)box.OffsetX, (int)box.OffsetY, (int)MathF.Ceiling(1920 * box.Scale), (int)MathF.Ceiling(1080 * box.Scale));
        Raylib.ClearBackground(new Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255));
        Raylib.EndScissorMode();
    }

    private static void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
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
