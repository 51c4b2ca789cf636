/*
 * Runs the phases of a load test strictly one after another: sign-in, sockets, optional matches, a
 * single-socket measurement, the open-loop load, closing, then the echo and TCP baselines, and
 * last the report. The phases share arrays indexed by client number, where a null slot marks a
 * client that failed earlier and is skipped or counted as failed later. BoundedWork limits how
 * many operations run at once, OpenLoop produces the load latencies, and Figures supplies
 * percentiles and memory readings. Memory is read between phases after a short pause, so moving a
 * phase changes what a reading covers.
 */
using System.Diagnostics;
using Roulette.Net;
using Roulette.Net.Realtime;

namespace Roulette.Bench.Load;

/// <summary>
/// One load run: sign in N device accounts, open N sockets, then every socket pings once a second on an open-loop
/// schedule; the same schedule then runs against a plain WebSocket echo with as many sockets, as the baseline.
/// Prints connections held, the latencies of both, and the server's resident memory before any sign-in, after the
/// sign-ins and with the sockets (when its process can be read).
/// </summary>
internal sealed class LoadRun(LoadOptions options, ServerUnderLoad server, string? echoDll)
{
    /// <summary>
    /// Time between two requests of the same socket; the game server and the echo both get this
    /// value, which keeps their latencies comparable.
    /// </summary>
    private static readonly TimeSpan _period = TimeSpan.FromSeconds(1);

    public async Task RunAsync()
    {
        var n = options.Clients;
        var timeout = TimeSpan.FromMilliseconds(options.PingTimeoutMs);
        var duration = TimeSpan.FromSeconds(options.Seconds);
        var baseUri = server.BaseAddress;
        using var client = new GameClient(baseUri.Scheme, baseUri.Host, baseUri.Port, options.Key, TimeSpan.FromSeconds(30));
        using var sources = LoopbackSources.Create(n, options.Sources);
        Console.WriteLine($"server: {server.Description}");
        Console.WriteLine($"loopback source addresses: {sources.Count} (ephemeral ports per address: {LoopbackSources.EphemeralPorts()})");
        // Has to be read before the first sign-in, because it is the base from which the memory
        // per player is counted.
        var rssFresh = server.ProcessId is { } pidFresh ? Figures.ResidentBytes(pidFresh) : null;

        // A random prefix per run gives names such as load-1a2b3c4d-000042, so a repeated run
        // against the same server signs in new accounts.
        var runId = Guid.NewGuid().ToString("N")[..8];
        // Filled by concurrent work, but each item writes only its own index, so no lock is
        // needed.
        var sessions = new Session?[n];
        var signIn = Stopwatch.StartNew();
        var signInFailures = await BoundedWork.ForAllAsync(n, options.Parallel, async i =>
            sessions[i] = await client.AuthenticateDeviceAsync($"load-{runId}-{i:D6}", create: true));
        Console.WriteLine($"signed in: {n - signInFailures} of {n} in {signIn.Elapsed.TotalSeconds:0.0} s");

        await SettleAsync();
        var rssSignedIn = server.ProcessId is { } pidBefore ? Figures.ResidentBytes(pidBefore) : null;

        var sockets = new GameSocket?[n];
        var matches = new string?[n];
        var connect = Stopwatch.StartNew();
        var connectFailures = await BoundedWork.ForAllAsync(n, options.Parallel, async i =>
        {
            // A client without a session throws here, so a failed sign-in also shows up among the
            // failed connects.
            if (sessions[i] is not { } session)
            {
                throw new InvalidOperationException("not signed in");
            }
            var socket = client.NewSocket(sources.For(i));
            socket.RequestTimeout = timeout;
            await socket.ConnectAsync(session, connectTimeoutSeconds: 30);
            // Stored only after the connect succeeded, so a non-null slot means that the socket
            // was opened.
            sockets[i] = socket;
        });
        var connected = sockets.Count(s => s is not null);
        Console.WriteLine($"sockets opened: {connected} of {n} in {connect.Elapsed.TotalSeconds:0.0} s ({connectFailures} failed)");
        if (options.ThroughMatch)
        {
            await JoinMatchesAsync(client, sessions, sockets, matches);
        }

        await SettleAsync();
        var rssSockets = server.ProcessId is { } pidAfter ? Figures.ResidentBytes(pidAfter) : null;

        // A client without a socket gets a failed task instead of being left out, so the load
        // keeps its full number of clients and the gap shows in the result.
        Task Ping(int i) => sockets[i] is not { } socket ? Task.FromException(new InvalidOperationException("no socket"))
            : options.ThroughMatch ? socket.SendMatchStateAsync(matches[i]!, TimerRequest, TimerBody)
            : socket.PingAsync();
        var what = options.ThroughMatch
            ? "a match message (485566) that the socket's match grain handles before the gateway answers"
            : "a ping that the socket's receive loop answers (no grain, no match, no database)";

        // Uses the first socket that opened, while the others are idle. FindIndex gives -1 when
        // none opened; the method then returns no samples and the percentiles print as NaN.
        var idle = await BackToBackAsync(i => Ping(i), Array.FindIndex(sockets, s => s is not null), 2000, timeout);
        var underLoad = await OpenLoop.RunAsync(n, Ping, _period, duration, timeout);
        // Counted before the sockets are closed, since closing them would bring the number down.
        var held = sockets.Count(s => s?.IsConnected == true);
        // The game sockets go before the echo starts, so that they do not compete with its
        // connections for ports, open files and processor time.
        await CloseAllAsync(sockets);

        OpenLoop.Result? echo = null;
        var echoConnected = 0;
        if (echoDll is not null)
        {
            // Disposal runs in reverse order at the end of the block: the echo clients close
            // first, then their server stops.
            await using var echoServer = await SpawnedServer.StartEchoAsync(echoDll);
            await using var echoClients = await EchoClients.ConnectAsync(echoServer.BaseAddress, n, options.Parallel, sources);
            echoConnected = echoClients.Connected;
            // Same number of clients, period, duration and timeout as the game load, since the
            // printed ratio means something only under equal conditions.
            echo = await OpenLoop.RunAsync(n, echoClients.RequestAsync, _period, duration, timeout);
        }
        var tcp = await EchoBaseline.MeasureAsync(options.EchoRoundTrips, TimeSpan.FromMinutes(2));
        // Figures.Percentile picks by position and expects ascending order.
        tcp.Sort();

        Console.WriteLine();
        if (options.Clients < options.RequestedClients)
        {
            Console.WriteLine($"clients: {n}, fewer than the {options.RequestedClients} asked for: the open-file limit holds no more");
        }
        Console.WriteLine($"connections held at the end: {held} of {n}");
        Console.WriteLine($"request: {what}");
        Console.WriteLine($"open loop, {connected} sockets, each one request due every second for {options.Seconds} s, latency from when it was due:");
        Console.WriteLine($"  game server:                        {underLoad.Describe(timeout)}");
        Console.WriteLine(echo is null
            ? "  plain WebSocket echo, same schedule: not measured (build bench/Roulette.Bench.Echo or give --echo-dll)"
            : $"  plain WebSocket echo, same schedule: {echo.Describe(timeout)} ({echoConnected} sockets)");
        if (echo is not null)
        {
            Console.WriteLine($"  ratio game/echo: p50 {Figures.Percentile(underLoad.Samples, 50) / Figures.Percentile(echo.Samples, 50):0.0}x, " +
                              $"p99 {Figures.Percentile(underLoad.Samples, 99) / Figures.Percentile(echo.Samples, 99):0.0}x");
        }
        Console.WriteLine($"one socket, requests back to back, before the load: p50 {Figures.Percentile(idle, 50):0.000} ms, " +
                          $"p99 {Figures.Percentile(idle, 99):0.000} ms ({idle.Count} requests)");
        Console.WriteLine($"raw loopback TCP round trip, one connection alone (28-byte echo): p50 {Figures.Percentile(tcp, 50):0.000} ms, " +
                          $"p99 {Figures.Percentile(tcp, 99):0.000} ms ({tcp.Count} trips)");
        // Needs all three readings, and at least one socket because the growth is divided by that
        // count. With 200 MiB fresh, 240 MiB after sign-in and 400 MiB with 20000 sockets, the
        // report shows 200 * 1024 / 20000 = 10.2 KiB per player, 8.2 KiB of it for the socket.
        if (rssFresh is { } fresh && rssSignedIn is { } signedIn && rssSockets is { } withSockets && connected > 0)
        {
            Console.WriteLine($"server RSS: {Figures.Mib(fresh)} before any sign-in, {Figures.Mib(signedIn)} after {n} sign-ins, " +
                              $"{Figures.Mib(withSockets)} with {connected} sockets: {(withSockets - fresh) / 1024.0 / connected:0.0} KiB per player, " +
                              $"{(withSockets - signedIn) / 1024.0 / connected:0.0} KiB of it for the socket (`--mode memory` measures this beside the echo)");
        }
        else
        {
            Console.WriteLine("server RSS: not measured (the server runs inside this process, or give --url with --server-pid)");
        }
        Console.WriteLine(options.ThroughMatch
            ? "Covers: sign-in done, then socket, gateway and match grain for each message. Not: a seated player, bets, the bank, SQLite, networks beyond loopback."
            : "Covers: sign-in done, then the socket tier alone for each ping. Not: grains, matches, the database, networks beyond loopback.");
    }

    private const long TimerRequest = 485566;
    private const string TimerBody = "{\"dummydata\":\"Timer\"}";

    /// <summary>Every four sockets share a new table; each socket joins it (without sitting down).</summary>
    private async Task JoinMatchesAsync(GameClient client, Session?[] sessions, GameSocket?[] sockets, string?[] matches)
    {
        var watch = Stopwatch.StartNew();
        // Rounds up so that a remainder gets a table too: 10 sockets give (10 + 3) / 4 = 3 tables,
        // and the last one takes only sockets 8 and 9.
        var tables = (sockets.Length + 3) / 4;
        // One work item handles a whole table and joins its sockets in turn, so they can share the
        // match id without a lock. An exception ends the item, leaves the table's remaining
        // sockets without a match and counts the table as failed.
        var failed = await BoundedWork.ForAllAsync(tables, options.Parallel, async t =>
        {
            string? matchId = null;
            for (var i = t * 4; i < Math.Min(sockets.Length, t * 4 + 4); i++)
            {
                if (sessions[i] is not { } session || sockets[i] is not { } socket)
                {
                    continue;
                }
                // The first usable socket of the group creates the match and the later ones reuse
                // its id; a group without usable sockets creates none. The answer arrives as a
                // quoted string, and the quotes must go before the id can be used to join.
                matchId ??= (await client.RpcAsync(session, "createMatchRoulette")).Trim('"');
                await socket.JoinMatchAsync(matchId);
                matches[i] = matchId;
            }
        });
        Console.WriteLine($"tables created and joined: {tables - failed} of {tables} in {watch.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>
    /// Sends each request only after the previous one has finished, which gives the latency without
    /// queueing. The result is sorted, ready for Figures.Percentile: of 2000 samples, p50 is the
    /// one at index 999 and p99 the one at index 1979.
    /// </summary>
    private static async Task<List<double>> BackToBackAsync(Func<int, Task> request, int client, int count, TimeSpan timeout)
    {
        var samples = new List<double>(count);
        for (var i = 0; i < count && client >= 0; i++)
        {
            var start = Stopwatch.GetTimestamp();
            try
            {
                // The timeout ends only the waiting; it does not cancel the request itself.
                await request(client).WaitAsync(timeout);
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            catch (Exception e) when (e is GameServerException or TimeoutException)
            {
                // A failed or late request is entered at the full timeout, so failures push the
                // percentiles up instead of vanishing from them.
                samples.Add(timeout.TotalMilliseconds);
            }
        }
        samples.Sort();
        return samples;
    }

    private async Task CloseAllAsync(GameSocket?[] sockets)
    {
        var close = Stopwatch.StartNew();
        await BoundedWork.ForAllAsync(sockets.Length, options.Parallel, async i =>
        {
            if (sockets[i] is { } socket)
            {
                // Bounds each close, so one socket that hangs cannot hold up the rest of the run.
                // The failure count that BoundedWork returns is not used here.
                await socket.CloseAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
        });
        Console.WriteLine($"closed all sockets in {close.Elapsed.TotalSeconds:0.0} s");
    }

    // Lets the server finish the work of the last phase before its memory is read.
    private static Task SettleAsync() => Task.Delay(TimeSpan.FromSeconds(3));
}
