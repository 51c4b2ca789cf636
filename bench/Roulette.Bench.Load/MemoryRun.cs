using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Roulette.Net;
using Roulette.Net.Realtime;

namespace Roulette.Bench.Load;

/// <summary>
/// Memory per connected player, from fresh processes: a plain ASP.NET Core WebSocket echo with N idle sockets,
/// then a fresh game server read before any sign-in, after N device sign-ins without sockets and with N idle
/// sockets, with its idle share of a core before and after; optionally the managed heap of one player by type.
/// </summary>
internal sealed class MemoryRun(LoadOptions options, string serverDll, string echoDll)
{
    private static readonly TimeSpan _settle = TimeSpan.FromSeconds(5);
    // The game server gives its collector's free space back after 10 s without a new connection (QuietTrim):
    // the readings after the sign-ins and after the sockets wait past that, the echo's as long.
    private static readonly TimeSpan _quiet = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan _cpuWindow = TimeSpan.FromSeconds(30);
    // A process just started is still compiling its code again at higher tiers: code run once a second reaches
    // the last tier after a minute or more, code run every 5 or 10 s (the silo's membership and directory work)
    // only after several minutes, so a fresh server's share of a core read at 85 s is mostly the compiler's.
    // --idle-after moves the reading later for the steady figure.
    private TimeSpan WarmUp => TimeSpan.FromSeconds(options.IdleAfterSeconds);

    public async Task RunAsync()
    {
        var n = options.Clients;
        using var sources = LoopbackSources.Create(n, options.Sources);
        Console.WriteLine($"memory per connected idle player, {n} players, fresh processes, loopback source addresses: {sources.Count}");
        Console.WriteLine("RSS is the whole process (managed heap, runtime, native buffers); socket buffers in the kernel are not in it.");
        Console.WriteLine($"Fresh: {_settle.TotalSeconds:0} s after the process first answered; signed in and with sockets: {_quiet.TotalSeconds:0} s after the last; " + (options.IdleCpu
            ? $"idle CPU over {_cpuWindow.TotalSeconds:0} s, {WarmUp.TotalSeconds:0} s after start (a fresh process re-compiles its periodic code for minutes: --idle-after)."
            : "no idle CPU readings in this run (--no-idle-cpu)."));
        Console.WriteLine();

        var echo = await MeasureEchoAsync(n, sources);
        var game = await MeasureGameServerAsync(n, sources);

        Console.WriteLine();
        Console.WriteLine($"{"",-34}{"fresh",10}{"signed in",12}{"sockets",10}{"per player",12}{"idle CPU",10}");
        Console.WriteLine($"{"plain ASP.NET Core WebSocket echo",-34}{Figures.Mib(echo.Fresh),10}{"-",12}{Figures.Mib(echo.WithSockets),10}" +
                          $"{PerPlayer(echo.WithSockets - echo.Fresh, echo.Connected),12}{Share(echo.IdleCpu),10}");
        Console.WriteLine($"{"game server",-34}{Figures.Mib(game.Fresh),10}{Figures.Mib(game.SignedIn),12}{Figures.Mib(game.WithSockets),10}" +
                          $"{PerPlayer(game.WithSockets - game.Fresh, game.Connected),12}{Share(game.IdleCpu),10}");
        Console.WriteLine($"game server, sockets alone (with sockets minus signed in): {PerPlayer(game.WithSockets - game.SignedIn, game.Connected)}; " +
                          $"sign-ins alone: {PerPlayer(game.SignedIn - game.Fresh, game.Connected)}");
        Console.WriteLine($"game server idle CPU with {game.Connected} sockets open and silent: {Share(game.IdleCpuWithSockets)}");
        Console.WriteLine($"echo sockets held: {echo.Connected} of {n}; game sockets held: {game.Connected} of {n}");
        Console.WriteLine("Covers: an idle signed-in player with an open socket, no table. Not: a seated player, match grains, sockets that send.");
        if (options.Heap)
        {
            Console.WriteLine("This run took heap snapshots, each of which collects the heap: its readings after \"fresh\" are lower than an untouched process's.");
        }
    }

    /// <summary>The process's share of a core at rest, once it is past its re-compilation; null without idle readings.</summary>
    private async Task<double?> IdleShareAsync(int pid)
    {
        if (!options.IdleCpu)
        {
            return null;
        }
        await Task.Delay(WarmUp);
        return await Figures.CoreShareAsync(pid, _cpuWindow);
    }

    private static string PerPlayer(long bytes, int players) =>
        players > 0 ? $"{bytes / 1024.0 / players:0.0} KiB" : "-";

    private static string Share(double? percent) => percent is { } p ? $"{p:0.00} %" : "-";

    private sealed record Readings(long Fresh, long SignedIn, long WithSockets, int Connected, double? IdleCpu, double? IdleCpuWithSockets);

    private async Task<Readings> MeasureEchoAsync(int n, LoopbackSources sources)
    {
        await using var echo = await SpawnedServer.StartEchoAsync(echoDll);
        var pid = echo.ProcessId!.Value;
        Console.WriteLine($"echo: {echo.Description}");
        await Task.Delay(_settle);
        var fresh = Figures.ResidentBytes(pid) ?? 0;
        var idle = await IdleShareAsync(pid);
        var url = new Uri($"ws://{echo.BaseAddress.Host}:{echo.BaseAddress.Port}/echo");
        var sockets = new ClientWebSocket?[n];
        var watch = Stopwatch.StartNew();
        var failed = await BoundedWork.ForAllAsync(n, options.Parallel, async i =>
        {
            var socket = new ClientWebSocket();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await socket.ConnectAsync(url, sources.For(i), timeout.Token);
            // One round trip, so the socket has done what the game's does before it idles.
            var hello = Encoding.UTF8.GetBytes("{\"rid\":1,\"op\":\"ping\"}");
            await socket.SendAsync(hello, WebSocketMessageType.Text, true, timeout.Token);
            await socket.ReceiveAsync(new byte[64], timeout.Token);
            sockets[i] = socket;
        });
        var connected = sockets.Count(s => s is not null);
        Console.WriteLine($"echo: {connected} sockets opened in {watch.Elapsed.TotalSeconds:0.0} s ({failed} failed)");
        await Task.Delay(_quiet);
        var with = Figures.ResidentBytes(pid) ?? 0;
        await BoundedWork.ForAllAsync(n, options.Parallel, async i =>
        {
            if (sockets[i] is { } socket)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                socket.Dispose();
            }
        });
        return new Readings(fresh, fresh, with, connected, idle, null);
    }

    private async Task<Readings> MeasureGameServerAsync(int n, LoopbackSources sources)
    {
        await using var server = await SpawnedServer.StartAsync(serverDll, options.Key, options.ServerArgs, options.ServerEnv);
        var pid = server.ProcessId!.Value;
        Console.WriteLine($"game: {server.Description}");
        await Task.Delay(_settle);
        var fresh = Figures.ResidentBytes(pid) ?? 0;
        var idle = await IdleShareAsync(pid);
        // Each snapshot collects the heap: taken after each reading, and the readings of such a run are marked.
        var heapFresh = options.Heap ? await HeapBreakdown.TakeAsync(pid, "fresh") : null;

        var baseUri = server.BaseAddress;
        using var client = new GameClient(baseUri.Scheme, baseUri.Host, baseUri.Port, options.Key, TimeSpan.FromSeconds(30));
        var runId = Guid.NewGuid().ToString("N")[..8];
        var sessions = new Session?[n];
        var watch = Stopwatch.StartNew();
        var failedSignIns = await BoundedWork.ForAllAsync(n, options.Parallel, async i =>
            sessions[i] = await client.AuthenticateDeviceAsync($"memory-{runId}-{i:D6}", create: true));
        Console.WriteLine($"game: {n - failedSignIns} of {n} signed in in {watch.Elapsed.TotalSeconds:0.0} s");
        await Task.Delay(_quiet);
        var signedIn = Figures.ResidentBytes(pid) ?? 0;
        var heapSignedIn = options.Heap ? await HeapBreakdown.TakeAsync(pid, "signed-in") : null;

        var sockets = new GameSocket?[n];
        watch.Restart();
        var failed = await BoundedWork.ForAllAsync(n, options.Parallel, async i =>
        {
            var socket = client.NewSocket(sources.For(i));
            socket.RequestTimeout = TimeSpan.FromSeconds(30);
            await socket.ConnectAsync(sessions[i] ?? throw new InvalidOperationException("not signed in"), connectTimeoutSeconds: 30);
            await socket.PingAsync();
            sockets[i] = socket;
        });
        var connected = sockets.Count(s => s?.IsConnected == true);
        Console.WriteLine($"game: {connected} sockets opened in {watch.Elapsed.TotalSeconds:0.0} s ({failed} failed)");
        await Task.Delay(_quiet);
        var with = Figures.ResidentBytes(pid) ?? 0;
        double? idleWith = options.IdleCpu ? await Figures.CoreShareAsync(pid, _cpuWindow) : null;

        if (options.Heap && await HeapBreakdown.TakeAsync(pid, "sockets") is { } heapSockets && heapFresh is not null && heapSignedIn is not null)
        {
            HeapBreakdown.PrintGrowth(heapFresh, heapSignedIn, n - failedSignIns, "the sign-ins (signed in minus fresh)");
            HeapBreakdown.PrintGrowth(heapSignedIn, heapSockets, connected, "the sockets (with sockets minus signed in)");
            HeapBreakdown.PrintGrowth(heapFresh, heapSockets, connected, "a connected player (with sockets minus fresh)");
        }
        await BoundedWork.ForAllAsync(n, options.Parallel, async i =>
        {
            if (sockets[i] is { } socket)
            {
                await socket.CloseAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
        });
        return new Readings(fresh, signedIn, with, connected, idle, idleWith);
    }
}
