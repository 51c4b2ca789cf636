using System.Diagnostics;
using Roulette.Desktop.Assets;
using Roulette.Desktop.Demo;
using Roulette.Desktop.Window;
using Roulette.EndToEnd.Tests;
using Roulette.Engine.Hosting;

// Renders the busiest scene for a number of frames without vsync and prints frames per second and CPU per frame.
// Without a DISPLAY it starts its own Xvfb and re-runs itself there with Mesa's software GL.
//   dotnet run --project bench/Roulette.Bench.Render -c Release [-- --frames 600 --width 1280 --height 720]
// Other modes run the real game in its own window and display:
//   -- --mode idle [--seconds 10]    CPU share idle in the lobby, resting and drawing every frame
//   -- --mode launch [--launches 5]  process start to the first drawn frame of the start-up scene
var frames = Arg("--frames", 600);
var width = Arg("--width", 1280);
var height = Arg("--height", 720);
switch (TextArg("--mode", "busy"))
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
using var window = new GameWindow(new WindowOptions(width, height, VSync: false, Mute: true, Title: "Roulette render benchmark", IdleRest: false), catalog);
var loop = new RealtimeLoop();
loop.Engine.Resources.Provider = new DesktopResources(catalog);
ShowcaseScene.Register(loop.Engine.Scenes, window.Textures);
loop.Engine.Scenes.Load(ShowcaseScene.Name);

const float step = 1f / 60f;
for (var i = 0; i < 60; i++) window.Frame(loop, step); // warm-up: textures, fonts, JIT

var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
var main0 = ThreadCpu();
var watch = Stopwatch.StartNew();
for (var i = 0; i < frames; i++) window.Frame(loop, step);
watch.Stop();
var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
var main = ThreadCpu() - main0;

// Baseline of the same run: the same window drawing a scene with nothing in it (clear and present only).
loop.Engine.Scenes.Register("RenderBenchEmpty", _ => { });
loop.Engine.Scenes.Load("RenderBenchEmpty");
for (var i = 0; i < 30; i++) window.Frame(loop, step);
var emptyCpu0 = Process.GetCurrentProcess().TotalProcessorTime;
var emptyWatch = Stopwatch.StartNew();
for (var i = 0; i < frames; i++) window.Frame(loop, step);
emptyWatch.Stop();
var emptyCpu = Process.GetCurrentProcess().TotalProcessorTime - emptyCpu0;

Console.WriteLine($"scene            {ShowcaseScene.Name} ({window.Renderer.ObjectsDrawn} objects drawn per frame)");
Console.WriteLine($"draw commands    {window.LastFrameCommands} per frame, {window.LastFrameFromCache} of them from the cached backdrop");
Console.WriteLine($"window           {width} x {height}, vsync off, font {window.Fonts.File ?? "built-in"}");
Console.WriteLine($"gl               {(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "Mesa software" : "default driver")} on display {Environment.GetEnvironmentVariable("DISPLAY")}");
Console.WriteLine($"frames           {frames}");
Console.WriteLine($"wall time        {watch.Elapsed.TotalSeconds:0.000} s");
Console.WriteLine($"frames/second    {frames / watch.Elapsed.TotalSeconds:0.0}");
Console.WriteLine($"wall per frame   {watch.Elapsed.TotalMilliseconds / frames:0.000} ms");
Console.WriteLine($"CPU per frame    {cpu.TotalMilliseconds / frames:0.000} ms (all threads of the process, the GL rasteriser's included)");
Console.WriteLine($"baseline         empty scene, same window and run: {frames / emptyWatch.Elapsed.TotalSeconds:0.0} frames/second, " +
                  $"{emptyWatch.Elapsed.TotalMilliseconds / frames:0.000} ms wall and {emptyCpu.TotalMilliseconds / frames:0.000} ms CPU per frame");
Console.WriteLine("covers           drawing one busy scene into a window on Xvfb with software GL; not a GPU, vsync, input or sound");
if (main0 >= TimeSpan.Zero)
    Console.WriteLine($"main thread CPU  {main.TotalMilliseconds / frames:0.000} ms per frame (engine step, renderer, GL submission)");
return 0;

// CPU time of the calling thread from /proc (Linux); negative where that is not available.
static TimeSpan ThreadCpu()
{
    try
    {
        var stat = File.ReadAllText("/proc/thread-self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11]) + long.Parse(fields[12]); // utime and stime, in clock ticks (100 per second)
        return TimeSpan.FromMilliseconds(ticks * 10);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
    {
        return TimeSpan.FromTicks(-1);
    }
}

string TextArg(string name, string fallback)
{
    var args = Environment.GetCommandLineArgs();
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

int Arg(string name, int fallback)
{
    var args = Environment.GetCommandLineArgs();
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}
