using System.Diagnostics;
using System.IO.Pipelines;
using System.Net.WebSockets;
using Roulette.Bench.Frames;
using Roulette.Server.Realtime;

// The send path below a batch of frames, on one thread, the wire drained after every batch: each frame through
// the socket's own SendAsync into a held stream with one flush a batch (the earlier path, the baseline), against
// the frames written straight into the pipe (ConnectionStream.WriteTextFramesAsync). Prints, per frame, the
// process's CPU, the wall time, the thread-pool work items run and the bytes allocated, both paths alternated
// in rounds of the same process. Arguments: frames a batch (4), bytes a frame (180).
var batch = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 4;
var size = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 180;
const int Batches = 200_000;
const int Rounds = 5;

var frames = Enumerable.Range(0, batch).Select(_ => Enumerable.Repeat((byte)'a', size).ToArray()).ToList();

var held = new Pipe(new PipeOptions(pauseWriterThreshold: 0));
var heldStream = new HeldPipeStream(held.Writer);
using var socket = WebSocket.CreateFromStream(heldStream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
var sendLock = new SemaphoreSlim(1, 1);

var direct = new Pipe(new PipeOptions(pauseWriterThreshold: 0));
var directStream = new ConnectionStream(new Duplex(direct.Reader, direct.Writer));

async Task ThroughSocketAsync()
{
    await sendLock.WaitAsync();
    try
    {
        foreach (var frame in frames)
        {
            await socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
        }
        await heldStream.ReleaseAsync();
    }
    finally
    {
        sendLock.Release();
    }
    Drain(held.Reader);
}

async Task StraightAsync()
{
    await directStream.WriteTextFramesAsync(frames, 0, frames.Count);
    Drain(direct.Reader);
}

static void Drain(PipeReader reader)
{
    if (reader.TryRead(out var result))
    {
        reader.AdvanceTo(result.Buffer.End);
    }
}

async Task<Figures> MeasureAsync(Func<Task> send)
{
    for (var i = 0; i < Batches / 10; i++)
    {
        await send();
    }
    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    var items = ThreadPool.CompletedWorkItemCount;
    var allocated = GC.GetTotalAllocatedBytes(precise: true);
    for (var i = 0; i < Batches; i++)
    {
        await send();
    }
    var spent = Process.GetCurrentProcess().TotalProcessorTime - cpu;
    var bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
    var count = (double)Batches * batch;
    return new Figures(spent.TotalNanoseconds / count, wall.Elapsed.TotalNanoseconds / count, (ThreadPool.CompletedWorkItemCount - items) / count, bytes / count);
}

Console.WriteLine($"send path: {Batches:N0} batches of {batch} frames of {size} bytes a round, {Rounds} rounds, one thread (load {File.ReadAllText("/proc/loadavg")[..14]})");
for (var round = 1; round <= Rounds; round++)
{
    var before = await MeasureAsync(ThroughSocketAsync);
    var after = await MeasureAsync(StraightAsync);
    Console.WriteLine($"round {round}: through the socket's SendAsync (baseline) {before}");
    Console.WriteLine($"         straight into the pipe                 {after}");
}

internal readonly record struct Figures(double CpuNs, double WallNs, double WorkItems, double Bytes)
{
    // CPU is the whole process's: a send that hands work to the pool costs the woken workers' time too.
    public override string ToString() => $"CPU {CpuNs,6:F0} ns, wall {WallNs,5:F0} ns, {WorkItems:F2} pool work items, {Bytes,3:F0} B allocated a frame";
}

internal sealed class Duplex(PipeReader input, PipeWriter output) : IDuplexPipe
{
    public PipeReader Input => input;

    public PipeWriter Output => output;
}
