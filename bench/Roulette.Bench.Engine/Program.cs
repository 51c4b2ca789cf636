/*
 * Times the engine's frame step without a display, by calling Step on a headless host and
 * recording each call in a sample array. The top-level code builds and loads one scene, starts the
 * tweens, warms up, then runs Measure twice on that same host, so the second run continues from
 * the state the first one left. MeasureHitTest then queries the same scene without stepping it,
 * and MeasureEmptyEngine repeats the loop on a host of its own. Spinner and Orbit supply the
 * per-frame and per-physics-step work. Warm-up has to come before each measurement, or compilation
 * would show up in the samples.
 */
using System.Diagnostics;
using System.Numerics;
using Roulette.Engine.Core;
using Roulette.Engine.Hosting;
using Roulette.Engine.Physics;
using Roulette.Engine.Tweens;
using Roulette.Engine.Ui;

// Frame cost of the engine in steady state: 2,000 active objects (a canvas of images, a tenth of them with a
// per-frame hook), 200 running tweens (looping, so the count stays constant) and one physics body riding a rim.
const int Objects = 2000;
const int Tweens = 200;
// 600 frames of 1/60 s are 10 s of engine time, so every 1.5 s tween has passed through several
// loops before anything is measured.
const int Warmup = 600;
const int Frames = 3000;
const float Delta = 1f / 60f;

using var host = new HeadlessHost();
var engine = host.Engine;
var loadWatch = Stopwatch.StartNew();
engine.Scenes.Register("bench", scene =>
{
    var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
    for (var i = 0; i < Objects; i++)
    {
        var obj = scene.CreateObject(i.ToString(), canvas.SceneObject);
        obj.AddComponent<RectPlacement>().SizeDelta = new Vector2(20, 20);
        obj.AddComponent<Image>();
        if (i % 10 == 0) obj.AddComponent<Spinner>();
    }

    var rim = scene.CreateObject("wheel");
    rim.AddComponent<CircleCollider>().Radius = 380;
    var ball = scene.CreateObject("ball");
    // The ball's centre starts 395 from the origin, 5 beyond the 390 at which the two circles (380
    // + 10) touch; Orbit's inward force closes the gap.
    ball.Position = new Vector2(0, 395);
    var body = ball.AddComponent<PhysicsBody>();
    // Without gravity, Orbit alone steers the ball.
    body.GravityScale = 0;
    ball.AddComponent<CircleCollider>().Radius = 10;
    ball.AddComponent<Orbit>();
});
engine.Scenes.Load("bench");
loadWatch.Stop();

var canvasObj = engine.FindObject("Canvas")!;
for (var i = 0; i < Tweens; i++)
{
    // The step is 2000 / 200 = 10, which spreads the targets over the whole canvas. Tweens must
    // not exceed Objects: the integer division would give 0 and put every tween on the first
    // child.
    var target = canvasObj.GetChild(i * (Objects / Tweens));
    target.MoveTo(new Vector2(i, -i), 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopMode.Yoyo);
}

for (var i = 0; i < Warmup; i++) host.Step(Delta);
// Garbage from the build and warm-up is collected here, and the second pass takes what the
// finalizers released, so that it does not weigh on the measured frames.
GC.Collect();
GC.WaitForPendingFinalizers();
GC.Collect();

Console.WriteLine($"Roulette.Bench.Engine: {Objects} objects, {Tweens} tweens, 1 physics body, {Frames} frames of {Delta * 1000:0.##} ms");
Console.WriteLine($"  scene build and load: {loadWatch.Elapsed.TotalMilliseconds:0.0} ms (first run, includes JIT)");
Measure("steady state", null);
// The same frames with the pointer moving across the images: one hit-test of 2,000 objects per frame. The pointer
// path gets its own warm-up first, so that both figures are of code the runtime has finished compiling.
Action<int> movePointer = i => engine.Ui.PointerMove(new Vector2(i % 1920, (i * 7) % 1080));
for (var i = 0; i < Warmup; i++)
{
    movePointer(Frames + i);
    host.Step(Delta);
}
Measure("pointer moving", movePointer);
MeasureHitTest();
// Both figures are read after 7,200 steps of this host: two warm-ups of 600 and two measurements
// of 3,000.
Console.WriteLine($"  physics steps: {engine.Clock.PhysicsStepCount}, active tweens: {engine.Tweens.ActiveCount}");
MeasureEmptyEngine();
Console.WriteLine("  covers: the engine's frame step headless (hooks, tweens, physics, UI hit-test); not drawing, input or sound");

// Baseline of the same run: a second engine with an empty scene, stepped the same number of frames.
void MeasureEmptyEngine()
{
    using var empty = new HeadlessHost();
    empty.Engine.Scenes.Register("empty", _ => { });
    empty.Engine.Scenes.Load("empty");
    for (var i = 0; i < Warmup; i++) empty.Step(Delta);
    var samples = new double[Frames];
    var watch = new Stopwatch();
    for (var i = 0; i < Frames; i++)
    {
        watch.Restart();
        empty.Step(Delta);
        watch.Stop();
        samples[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(samples);
    // The printed values are milliseconds times 1,000, as an empty frame is too short to read well
    // in ms.
    Console.WriteLine($"  baseline, same run: an empty scene, per frame mean {samples.Average() * 1000:0.0} µs, median {samples[Frames / 2] * 1000:0.0} µs, " +
                      $"p99 {samples[(int)(Frames * 0.99) - 1] * 1000:0.0} µs");
}

// Runs perFrame, if given, and one Step for each frame, then sorts the samples to read the
// percentiles by index. With 3,000 samples the median is index 1500 and p99 is index 2969, which
// leaves 30 slower frames above it.
void Measure(string label, Action<int>? perFrame)
{
    var samples = new double[Frames];
    // Read after the sample array exists, so the array is not counted. The counter covers this
    // thread only; allocations on other threads do not appear.
    var before = GC.GetAllocatedBytesForCurrentThread();
    var gcBefore = GC.CollectionCount(0);
    var watch = new Stopwatch();
    for (var i = 0; i < Frames; i++)
    {
        // Called before the watch restarts: the time this call takes is left out of the frame's
        // sample, but what it allocates is in the byte count.
        perFrame?.Invoke(i);
        watch.Restart();
        host.Step(Delta);
        watch.Stop();
        samples[i] = watch.Elapsed.TotalMilliseconds;
    }
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    var gcs = GC.CollectionCount(0) - gcBefore;
    Array.Sort(samples);
    Console.WriteLine($"  {label}: update cost per frame mean {samples.Average():0.000} ms, median {samples[Frames / 2]:0.000} ms, " +
                      $"p99 {samples[(int)(Frames * 0.99) - 1]:0.000} ms, max {samples[^1]:0.000} ms; " +
                      $"allocated {allocated / (double)Frames:0.0} bytes per frame, gen-0 collections {gcs}");
}

// The pointer path alone: one hit-test of the 2,000 objects per pointer position, outside any frame.
void MeasureHitTest()
{
    var samples = new double[Frames];
    var before = GC.GetAllocatedBytesForCurrentThread();
    var watch = new Stopwatch();
    for (var i = 0; i < Frames; i++)
    {
        watch.Restart();
        // Uses the same path of positions as movePointer, wrapped to 1920 by 1080: i = 2000 gives
        // (80, 1040).
        engine.Ui.HitTest(new Vector2(i % 1920, (i * 7) % 1080));
        watch.Stop();
        samples[i] = watch.Elapsed.TotalMilliseconds;
    }
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(samples);
    Console.WriteLine($"  hit-test alone: per pointer position median {samples[Frames / 2]:0.000} ms, p99 {samples[(int)(Frames * 0.99) - 1]:0.000} ms; " +
                      $"allocated {allocated / (double)Frames:0.0} bytes per position");
}

internal sealed class Spinner : Component
{
    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: 90 a second is
    /// 1.5 in a frame of 1/60 s.
    /// </summary>
    protected override void OnUpdate() => SceneObject.LocalRotation += 90f * Engine.Clock.DeltaTime;
}

/// <summary>
/// Keeps the ball circling the origin by setting its velocity and an inward force anew on each
/// physics step. It needs a PhysicsBody on the same object, and a position other than the origin,
/// where there is no direction to normalize.
/// </summary>
internal sealed class Orbit : Component
{
    private PhysicsBody _body = null!;
    protected override void OnStart() => _body = GetComponent<PhysicsBody>()!;
    protected override void OnPhysicsStep()
    {
        var d = -SceneObject.Position;
        // Swapping the components and negating one turns the inward vector by a right angle, which
        // gives the tangent: at (0, 395) d is (0, -395) and v is (-500, 0).
        var v = Vector2.Normalize(new Vector2(d.Y, -d.X)) * 500f;
        _body.Velocity = v;
        // v²/r is the pull that holds a circle, 250000 / 395 or about 633 at the start; the extra
        // 60 presses the ball against the rim.
        _body.AddForce(Vector2.Normalize(d) * (v.LengthSquared() / d.Length() + 60f));
    }
}
