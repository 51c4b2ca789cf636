using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Roulette.Desktop.Rendering;
using Roulette.Engine.Ui;

namespace Roulette.Desktop.Window;

/// <summary>
/// What the window shows while the game gets ready: the game's name, a progress bar and what is being done,
/// drawn every frame until each stage's task has ended. A stage that reports its own progress moves its part of
/// the bar by it; one that does not moves towards the time it usually takes, never past nine tenths of its part
/// before it is done.
/// </summary>
public sealed class StartupScreen(GameWindow window)
{
    /// <summary>One thing to wait for; <paramref name="WhenDone"/> then runs on the window's thread (GL and engine work).</summary>
    public sealed record Stage(string Text, Task Task, double Weight, double ExpectedSeconds = 1, Func<double>? Progress = null, Action? WhenDone = null);

    private static readonly Rgba _felt = Rgba.FromBytes(12, 74, 46);
    private static readonly Rgba _track = Rgba.FromBytes(6, 40, 25);
    private static readonly Rgba _gold = Rgba.FromBytes(226, 182, 76);
    private static readonly Rgba _cream = Rgba.FromBytes(245, 236, 214);

    /// <summary>The bar's last drawn fill, 0 to 1.</summary>
    public double Progress { get; private set; }

    /// <summary>Draws frames until every stage has ended; false when the window was closed first.</summary>
    public bool Run(IReadOnlyList<Stage> stages, Func<bool> closeRequested)
    {
        var clock = Stopwatch.StartNew();
        var total = stages.Sum(s => s.Weight);
        var finished = new HashSet<Stage>();
        while (true)
        {
            if (closeRequested() || Raylib.WindowShouldClose()) return false;
            var done = 0.0;
            string? text = null;
            foreach (var stage in stages)
            {
                if (stage.Task.IsCompleted)
                {
                    if (finished.Add(stage)) stage.WhenDone?.Invoke();
                    done += stage.Weight;
                    continue;
                }
                var part = stage.Progress?.Invoke() ?? clock.Elapsed.TotalSeconds / stage.ExpectedSeconds;
                done += stage.Weight * Math.Clamp(part, 0, 0.9);
                text ??= stage.Text;
            }
            Progress = Math.Max(Progress, total <= 0 ? 1 : done / total);
            Draw(text ?? "Ready", Progress);
            if (text is null) break;
        }
        window.DiscardInput(); // a click on the loading screen must not land on the first scene
        return true;
    }

    private void Draw(string text, double progress)
    {
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var target = window.Target;
        target.Box = box;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        target.DrawRect(new CanvasRect(0, 0, 1920, 1080), Vector2.Zero, 0, _felt);
        Centred(target, "ROULETTE", 420, 120, true, _gold);
        const float BarWidth = 900, BarHeight = 28;
        var x = (1920 - BarWidth) / 2;
        target.DrawRect(new CanvasRect(x - 4, 600 - 4, BarWidth + 8, BarHeight + 8), Vector2.Zero, 0, _gold);
        target.DrawRect(new CanvasRect(x, 600, BarWidth, BarHeight), Vector2.Zero, 0, _track);
        target.DrawRect(new CanvasRect(x, 600, BarWidth * (float)progress, BarHeight), Vector2.Zero, 0, _gold);
        Centred(target, text, 670, 40, false, _cream);
        window.Capture?.CaptureStartup();
        Raylib.EndDrawing();
    }

    private static void Centred(RaylibDrawTarget target, string text, float y, float size, bool bold, Rgba color)
    {
        var width = target.MeasureText(text, size, bold).X;
        target.DrawText(text, new Vector2((1920 - width) / 2, y), size, bold, color);
    }
}
