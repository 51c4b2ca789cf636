using System.Diagnostics;
using Raylib_cs;
using Roulette.Bench.Render;
using Roulette.Desktop.Assets;
using Roulette.Desktop.Demo;
using Roulette.Desktop.Window;
using Roulette.EndToEnd.Tests;
using Roulette.Engine.Hosting;
using Roulette.Engine.Rendering;

// Renders the game's table scene "roulette" during a spin (four seated players, chips on the layout, the ball
// in flight) for a number of frames without vsync, beside a scene of one turning square measured in the same run, and prints
// main-thread CPU per frame (mean and p99), frames per second and bytes allocated per frame, then the physics
// step of wheel and ball. Goals are printed beside what is measured; nothing is asserted.
// Without a DISPLAY it starts its own Xvfb and re-runs itself there with Mesa's software GL.
//   dotnet run --project bench/Roulette.Bench.Render -c Release [-- --frames 600 --width 1280 --height 720 --chips 200 --screenshot FILE.png]
// Other modes run the real game in its own window and display:
//   -- --mode idle [--seconds 10]    CPU share idle in the lobby, resting and drawing every frame
//   -- --mode launch [--launches 5]  process start to the first drawn frame of the start-up scene
const double CpuP99GoalMs = 1.7;
var frames = Arg("--frames", 600);
var width = Arg("--width", 1280);
var height = Arg("--height", 720);
var chips = Arg("--chips", TableBenchScene.DefaultChips);
var screenshot = Text("--screenshot");
switch (Text("--mode") ?? "busy")
{
    case "idle": return IdleBench.Run(Arg("--seconds", 10));
    case "launch": return LaunchBench.Run(Arg("--launches", 5));
    case "busy": break;
    default:
        Console.Error.WriteLine("Roulette.Bench.Render: --mode is busy, idle or launch");
        return 2;
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    using var display = VirtualDisplay.Start(width, height);
    var self = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
    foreach (var a in Environment.GetCommandLineArgs().Skip(1)) self.ArgumentList.Add(a);
    if (!Environment.ProcessPath!.EndsWith("Roulette.Bench.Render", StringComparison.Ordinal))
    {
        self.ArgumentList.Insert(0, typeof(ShowcaseScene).Assembly.Location.Replace("roulette.dll", "Roulette.Bench.Render.dll"));
    }
    display.Apply(self);
    using var child = Process.Start(self)!;
    child.WaitForExit();
    return child.ExitCode;
}

var catalog = AssetCatalog.Default();
using var window = new GameWindow(new WindowOptions(width, height, VSync: false, Mute: true, Title: "Roulette render benchmark"), catalog);
var loop = new RealtimeLoop();
loop.Engine.Resources.Provider = new DesktopResources(catalog);
const float step = 1f / 60f;
void Frame() => window.Frame(loop, step);

// Baseline: a scene of one turning square, the cost of a frame itself (it changes every frame, so the window
// draws every frame instead of resting on an unchanged picture).
loop.Engine.Scenes.Register("BenchEmpty", scene =>
{
    scene.CreateObject("Main Camera").AddComponent<CameraView>();
    var canvas = scene.CreateObject("Canvas");
    canvas.AddComponent<Roulette.Engine.Ui.Canvas>();
    var square = scene.Engine.CreateObject("Square", canvas);
    square.AddComponent<Roulette.Engine.Ui.Image>();
    square.AddComponent<Roulette.Game.Spinner>();
});
loop.Engine.Scenes.Load("BenchEmpty");
for (var i = 0; i < 60; i++) Frame();
var empty = FrameFigures.Measure(frames, Frame);

// The table: seated, betting open with the chips laid, the result in; measured from just after the spin starts.
using var table = new TableBenchScene(loop.Engine);
table.Load(Frame);
// Without a server the hub would cover the table with its connection notice.
table.HideConnectionNotice();
// A first whole round warms textures and the JIT on every path of the round (spin, drop, landing, strip, blink,
// wins, reset); the second round's spin is measured.
table.OpenBettingAndSpin(chips, number: 5);
for (var i = 0; i < 60 * 29; i++) Frame();
table.OpenBettingAndSpin(chips, number: 17);
for (var i = 0; i < 60 * 2 + 6; i++) Frame(); // the spin begins 2 s after the result
var drawn = window.Renderer.ObjectsDrawn;
var spinning = table.Table.Wheel?.PlayFlag == true;
// The wheel is reset 20 s after the result: the spin's frames (ride, drop, landing) until 12 s, then the steady
// frames of a ball resting in its turning pocket until 19 s.
var figures = FrameFigures.Measure(Math.Min(frames, 60 * 10), Frame);
var landed = table.Table.Ball?.LandedPocket ?? "";
var steady = FrameFigures.Measure(Math.Min(frames, 60 * 7), Frame);
// Then, before the chips fade at 26 s, a chip flight a frame from the seats beside the 200 laid chips.
var flightFrame = 0;
var flying = FrameFigures.Measure(Math.Min(frames, 60 * 4), () => { table.FlyChip(flightFrame++); Frame(); });
// The same flights for two seconds more with none taken back, as bets arrive in play: the chips that landed stay.
var arriving = FrameFigures.Measure(Math.Min(frames, 60 * 2), () => { table.FlyChip(flightFrame++, takeBack: false); Frame(); });
var arrivingCached = window.LastFrameFromCache;

Console.WriteLine($"scene            {table.Table.SceneObject.Scene?.Name} ({drawn} objects drawn per frame, {TableBenchScene.Players} players, {chips} chips, wheel spinning: {spinning}, ball landed in: {(landed.Length > 0 ? landed : "not yet")})");
Console.WriteLine($"draw commands    {window.LastFrameCommands} per frame, {window.LastFrameFromCache} of them from the cached backdrop");
Console.WriteLine($"window           {width} x {height}, vsync off, font {window.Fonts.File ?? "built-in"}");
Console.WriteLine($"gl               {(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "Mesa software" : "default driver")} on display {Environment.GetEnvironmentVariable("DISPLAY")}");
Console.WriteLine(empty.Line("one square"));
Console.WriteLine(figures.Line("table, spinning"));
Console.WriteLine(steady.Line("table, at rest"));
Console.WriteLine(flying.Line("table, chips flying"));
Console.WriteLine(arriving.Line("table, chips arriving") + $"; {arrivingCached} draw commands from the cached backdrop");
Console.WriteLine($"goals            main-thread CPU p99 ≤ {CpuP99GoalMs} ms (measured {Math.Max(figures.CpuP99Ms, steady.CpuP99Ms):0.000} ms); " +
    $"no allocation per frame in steady state (measured {steady.BytesPerFrame:0} bytes with the ball at rest, {figures.BytesPerFrame:0} during the spin)");
WheelPhysicsFigures.Print(spins: 10);
Console.WriteLine("Covers: the main thread's frame (update and draw calls) of the table scene in a real window. Not: the GPU's own time (software GL), the server, sound.");

if (screenshot is not null)
{
    var image = Raylib.LoadImageFromScreen();
    Raylib.ExportImage(image, screenshot);
    Raylib.UnloadImage(image);
    Console.WriteLine($"screenshot       {screenshot}");
}
return 0;

int Arg(string name, int fallback) => int.TryParse(Text(name), out var v) ? v : fallback;

string? Text(string name)
{
    var args = Environment.GetCommandLineArgs();
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
