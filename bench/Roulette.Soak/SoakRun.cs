/*
 * Drives a soak test in which simulated players use a real server process while one control loop
 * disconnects them, kills the server and restarts it. RunAsync starts the server and the players,
 * then paces both kinds of disruption by the count of distinct rounds seen. Players learn of a
 * usable server life through the _up source, which StartServerAsync completes after its audit and
 * MarkDown replaces before a kill or the final stop. They report back through methods that fill
 * collections guarded by _gate or bump interlocked counters. AuditAsync compares those reports
 * with the ledger database, while the server is down or before its address is handed out.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Roulette.Soak;

/// <summary>
/// The driver: starts the server, lets the players play, disconnects players and kills the server at chosen
/// moments (during betting, around the close of betting when the round settles, right after a result, and
/// during start-up), restarts it on the same data and audits the books after every kill, after every start and
/// at the end. Bounded in rounds and in time: it stops by itself.
/// </summary>
internal sealed class SoakRun
{
    /// <summary>
    /// RunAsync picks a moment by position, _kills modulo the number of values, so the declared
    /// order matters: with two kills done, index 2 gives Result.
    /// </summary>
    private enum KillMoment { Betting, Settlement, Result, StartUp }

    private readonly string _serverDll;
    private readonly string _dataDirectory;
    /// <summary>
    /// Random is not thread-safe, so this one stays with the control loop; each player gets its own
    /// generator seeded from it.
    /// </summary>
    private readonly Random _random;
    private readonly List<SoakPlayer> _players = [];
    private readonly object _gate = new();
    /// <summary>
    /// Keyed by table and round together, so several players reporting one round count it once.
    /// Like the other collections filled by players, it is read and written under _gate.
    /// </summary>
    private readonly HashSet<(string Table, string Round)> _rounds = [];
    private readonly List<RoundObservation> _observed = [];
    private readonly Dictionary<(int Epoch, int Group), Task<string>> _tables = [];
    /// <summary>
    /// How many buy-ins each user has asked for at each table, the upper bound for what AuditAsync
    /// may find charged.
    /// </summary>
    private readonly Dictionary<(string User, string Table), int> _intendedBuyIns = [];
    private readonly HashSet<string> _violations = [];
    private readonly Dictionary<DisconnectKind, int> _disconnects = [];

    private TaskCompletionSource<ServerEpoch> _up = NewEpochSource();
    /// <summary>
    /// A pulse: the field holds the signal for the next opening. Firing it swaps in a new signal
    /// first, so a waiter sees an opening that comes after it began to wait, not an earlier one.
    /// </summary>
    private TaskCompletionSource _roundOpened = NewSignal();
    private TaskCompletionSource _roundSeen = NewSignal();
    private ServerProcess? _server;
    /// <summary>
    /// Number of the latest server life, raised before each start attempt. Failed starts and lives
    /// killed during start-up use numbers too, so the numbers players see can have gaps.
    /// </summary>
    private int _epoch;
    private int _kills;
    private int _duplicates;
    private int _late;
    private int _stalls;
    /// <summary>
    /// The audited loss that is largest in size, sign kept; Result reports its absolute value.
    /// </summary>
    private long _coinsLost;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public SoakRun(SoakOptions options, string serverDll, string dataDirectory)
    {
        Options = options;
        _serverDll = serverDll;
        _dataDirectory = dataDirectory;
        _random = new Random(options.Seed);
        // The seed alone would repeat between runs, so eight hex digits of a new GUID are added,
        // giving an id of the form 7-3fa9c01b for seed 7.
        RunId = options.Seed.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
    }

    public SoakOptions Options { get; }
    public string RunId { get; }
    public int Epoch => Volatile.Read(ref _epoch);
    public int Rounds { get { lock (_gate) return _rounds.Count; } }

    // ---- what the players report ----

    public async Task<ServerEpoch> WaitUpAsync(int atLeast, CancellationToken ct)
    {
        // Loops because the source may still hold a life older than the caller wants; it then
        // waits for a later one and checks again.
        while (true)
        {
            var epoch = await _up.Task.WaitAsync(ct);
            if (epoch.Number >= atLeast)
                return epoch;
            await NextEpochAsync(epoch.Number).WaitAsync(ct);
        }
    }

    /// <summary>Completes when a server life after <paramref name="epoch"/> is up.</summary>
    public async Task NextEpochAsync(int epoch)
    {
        while (true)
        {
            // The field is read once per pass, so that the test and the wait concern the same
            // source even if MarkDown swaps it in between. With epoch 3 and a source still holding
            // life 3, the loop polls every 200 ms until the swap, then waits on the new source.
            var up = _up.Task;
            if (up.IsCompletedSuccessfully && up.Result.Number > epoch)
                return;
            // The source is replaced at every kill: look again when it completes, or shortly.
            await Task.WhenAny(up.IsCompleted ? Task.Delay(TimeSpan.FromMilliseconds(200)) : up);
        }
    }

    /// <summary>The table of a group of players in this server life; a new one when the old one is gone.</summary>
    public Task<string> TableForAsync(ServerEpoch server, int group, string token, string? replace)
    {
        // The lock makes the group share one creation: the task is stored before it finishes, so
        // players arriving meanwhile await the same one.
        lock (_gate)
        {
            var key = (server.Number, group);
            // The caller passes the table it found gone as replace. If two players both lose T1,
            // the first call stores a task for T2; the second finds T2 differing from T1 and gets
            // it instead of making a third table. Result cannot block here, as successful
            // completion is tested first. A failed creation is not reused.
            if (_tables.TryGetValue(key, out var existing) && !existing.IsFaulted && !existing.IsCanceled
                && (replace is null || !existing.IsCompletedSuccessfully || existing.Result != replace))
            {
                return existing;
            }

            var created = CreateTableAsync(server, token);
            _tables[key] = created;
            return created;
        }
    }

    public void RoundOpened()
    {
        // The new signal is in place before the old one completes, so a woken waiter that looks at
        // the field again does not find a spent signal.
        Interlocked.Exchange(ref _roundOpened, NewSignal()).TrySetResult();
    }

    public void RoundSeen(string table, string round)
    {
        bool added;
        lock (_gate)
            added = _rounds.Add((table, round));
        // The first report of a round fires the pulse; repeats from other players at the table do
        // not. It fires after the lock is released.
        if (added)
            Interlocked.Exchange(ref _roundSeen, NewSignal()).TrySetResult();
    }

    public void Observe(RoundObservation observation)
    {
        lock (_gate)
            _observed.Add(observation);
    }

    public void BuyInIntended(string user, string table)
    {
        lock (_gate)
            _intendedBuyIns[(user, table)] = _intendedBuyIns.GetValueOrDefault((user, table)) + 1;
    }

    public void Violation(string text)
    {
        lock (_gate)
        {
            // Equal texts count once, however many audits find them. The first 20 distinct ones
            // are printed; later ones still raise the total.
            if (_violations.Add(text) && _violations.Count <= 20)
                Console.WriteLine("violation: " + text);
        }
    }

    public void CountDuplicate() => Interlocked.Increment(ref _duplicates);
    public void CountLate() => Interlocked.Increment(ref _late);
    public void CountStall() => Interlocked.Increment(ref _stalls);

    public void CountDisconnect(DisconnectKind kind)
    {
        lock (_gate)
            _disconnects[kind] = _disconnects.GetValueOrDefault(kind) + 1;
    }

    // ---- the run ----

    /// <summary>Runs the soak and returns its closing line's figures.</summary>
    public async Task<SoakResult> RunAsync()
    {
        var clock = _clock;
        // Measured on a clock that began when this object was built, so the first server start
        // uses up part of the time.
        var deadline = TimeSpan.FromMinutes(Options.MaxMinutes);
        using var stop = new CancellationTokenSource();
        await StartServerAsync();

        var groups = Options.Tables;
        // Integer division makes the groups: with 3 players per table, players 0 to 2 form group 0
        // and 3 to 5 group 1.
        for (var i = 0; i < groups * Options.PlayersPerTable; i++)
            _players.Add(new SoakPlayer(i, i / Options.PlayersPerTable, this, new Random(_random.Next())));
        var playing = _players.Select(p => Task.Run(() => p.RunAsync(stop.Token))).ToArray();

        // Spreads the kills inside the run: 100 rounds and 4 kills give a step of 20, so they fall
        // due at 20, 40, 60 and 80. Disconnects start half a step in: 10 of them in 100 rounds
        // fall due at 5, 15 and so on to 95.
        var killStep = Options.Rounds / (double)(Options.Kills + 1);
        var nextKill = killStep;
        var disconnectStep = Options.Disconnects > 0 ? Options.Rounds / (double)Options.Disconnects : double.PositiveInfinity;
        var nextDisconnect = disconnectStep / 2;
        var lastProgress = clock.Elapsed;
        var lastRounds = 0;
        var finished = "done";
        // Both targets must be met, so the run goes on past the wanted rounds while kills are
        // outstanding.
        while (Rounds < Options.Rounds || _kills < Options.Kills)
        {
            // The half-second delay keeps the time and stall checks running when no round arrives.
            await Task.WhenAny(_roundSeen.Task, Task.Delay(TimeSpan.FromMilliseconds(500)));
            var rounds = Rounds;
            if (rounds != lastRounds)
            {
                lastRounds = rounds;
                lastProgress = clock.Elapsed;
            }
            if (clock.Elapsed > deadline)
            {
                finished = $"stopped at the time limit of {Options.MaxMinutes} min";
                break;
            }
            if (clock.Elapsed - lastProgress > TimeSpan.FromSeconds(90))
            {
                finished = "stalled: no round finished for 90 s";
                break;
            }
            while (DisconnectCount < Options.Disconnects && rounds >= nextDisconnect)
            {
                var candidates = _players.Where(p => p.AtTable).ToList();
                if (candidates.Count == 0)
                    break;
                // The due point moves on when a player accepts the order; after a refusal the loop
                // draws a player and a kind again.
                if (candidates[_random.Next(candidates.Count)].OrderDisconnect((DisconnectKind)_random.Next(4)))
                    nextDisconnect += disconnectStep;
            }
            // Once the wanted rounds are reached, remaining kills no longer wait for their due
            // points.
            if (_kills < Options.Kills && (rounds >= nextKill || rounds >= Options.Rounds))
            {
                var moments = Enum.GetValues<KillMoment>();
                await KillAndRestartAsync(moments[_kills % moments.Length]);
                nextKill += killStep;
                // The kill and restart took time without rounds, which must not count towards the
                // 90 s stall limit.
                lastProgress = clock.Elapsed;
            }
        }

        stop.Cancel();
        // WhenAny does not rethrow a player's failure, and the delay bounds the wait, so the
        // closing audits still run if a player hangs or fails.
        await Task.WhenAny(Task.WhenAll(playing), Task.Delay(TimeSpan.FromSeconds(30)));
        await FinishAsync();
        Console.WriteLine($"finished: {finished} after {clock.Elapsed.TotalSeconds:F0} s");
        return Result(finished == "done");
    }

    private int DisconnectCount { get { lock (_gate) return _disconnects.Values.Sum(); } }

    private async Task KillAndRestartAsync(KillMoment moment)
    {
        var betting = TimeSpan.FromSeconds(Options.BettingSeconds);
        try
        {
            switch (moment)
            {
                case KillMoment.Betting:
                    await _roundOpened.Task.WaitAsync(TimeSpan.FromSeconds(20));
                    // At most nine tenths of the betting time: with 10 s of betting the kill falls
                    // 0 to 9 s after the opening, before the close.
                    await Task.Delay(betting * (0.9 * _random.NextDouble()));
                    break;
                case KillMoment.Settlement:
                    // The round closes one betting time after it opened and settles on the next tick: ±150 ms around it.
                    await _roundOpened.Task.WaitAsync(TimeSpan.FromSeconds(20));
                    await Task.Delay(betting + TimeSpan.FromMilliseconds(_random.Next(-150, 151)));
                    break;
                case KillMoment.Result:
                    await _roundSeen.Task.WaitAsync(TimeSpan.FromSeconds(20));
                    await Task.Delay(TimeSpan.FromMilliseconds(_random.Next(0, 30)));
                    break;
            }
        }
        catch (TimeoutException)
        {
            // No round came: kill now.
        }
        await KillAsync($"kill {_kills + 1} ({moment})");
        // This case kills twice and KillAsync counts both, so one pass can take _kills one beyond
        // the target.
        if (moment == KillMoment.StartUp)
        {
            // Killed again while starting: inside start-up's return of the stacks, or just as it listens.
            var starting = StartServer(++_epoch);
            _server = starting;
            await Task.Delay(TimeSpan.FromMilliseconds(_random.Next(300, 2500)));
            await KillAsync($"kill {_kills + 1} (during start-up)");
        }
        await StartServerAsync();
    }

    private async Task KillAsync(string what)
    {
        var server = _server!;
        // Must come before the kill: players who notice the lost connection then wait on a fresh
        // source instead of getting the dead server's address.
        MarkDown();
        await server.KillAsync();
        await server.DisposeAsync();
        _kills++;
        // Reads the books as the kill left them, before a restart can change them. Stacks may
        // still be out on tables, hence no demand that there are none.
        await AuditAsync(what, expectNoStacks: false);
    }

    private async Task StartServerAsync()
    {
        Uri address = null!;
        // Up to three attempts, each with its own life number and so its own log file. A third
        // failure is not caught and ends the run.
        for (var attempt = 1; ; attempt++)
        {
            var server = StartServer(++_epoch);
            _server = server;
            try
            {
                address = await server.WhenListeningAsync(TimeSpan.FromSeconds(90));
                break;
            }
            catch (Exception e) when (attempt < 3 && e is TimeoutException or InvalidOperationException)
            {
                Console.WriteLine($"server start {attempt} failed ({e.Message}); again");
                await server.DisposeAsync();
            }
        }
        // Nobody is let in before the books are read: every stack of the last life must be back in its wallet.
        await AuditAsync($"start {_epoch}", expectNoStacks: true);
        // Publishing the address releases the players, so it comes after the audit.
        _up.TrySetResult(new ServerEpoch(_epoch, address));
    }

    private async Task FinishAsync()
    {
        foreach (var player in _players)
            player.AtTable = false;
        // A clean stop ends every table and cashes everybody out; a start after it must find nothing to return.
        var server = _server!;
        MarkDown();
        await StopAsync(server);
        await server.DisposeAsync();
        await AuditAsync("after the last stop", expectNoStacks: false);
        // This life is not published through _up, so the players are not sent to it and the audit
        // sees what start-up itself did.
        var last = StartServer(++_epoch);
        try
        {
            await last.WhenListeningAsync(TimeSpan.FromSeconds(90));
            await AuditAsync("last start", expectNoStacks: true);
            await StopAsync(last);
        }
        finally
        {
            await last.DisposeAsync();
        }
    }

    /// <summary>Starts the server of life <paramref name="epoch"/> on the run's data; its output goes to server-NNN.log there.</summary>
    private ServerProcess StartServer(int epoch)
    {
        // Invariant formatting keeps a decimal point in the arguments whatever the machine's
        // culture: 0.5, not 0,5.
        string Number(double value) => value.ToString(CultureInfo.InvariantCulture);
        List<string> settings =
        [
            "--host", "127.0.0.1", "--port", "0", "--data-dir", _dataDirectory, "--log-level", "Warning",
            "--starting-coins", "1000000", "--max-tables", "1000",
            "--betting-seconds", Number(Options.BettingSeconds), "--grace-seconds", Number(Options.GraceSeconds),
            "--restart-timeout-seconds", "3", "--Roulette:IdleSeconds", Number(Options.IdleSeconds),
        ];
        if (Options.Database is { } database)
        {
            settings.AddRange(["--database", database]);
        }
        return ServerProcess.Start($"server {epoch}", settings, _serverDll, Path.Combine(_dataDirectory, $"server-{epoch:D3}.log"));
    }

    /// <summary>SIGTERM: the server ends its matches (cashing everybody out) and stops; killed if it takes too long.</summary>
    private static async Task StopAsync(ServerProcess server)
    {
        try
        {
            await server.StopAsync(TimeSpan.FromSeconds(30));
        }
        catch (TimeoutException)
        {
            await server.KillAsync();
        }
    }

    private async Task AuditAsync(string when, bool expectNoStacks)
    {
        List<RoundObservation> observed;
        Dictionary<(string, string), int> intended;
        // Copies are taken so the audit's database work runs outside the lock, with players free
        // to report meanwhile.
        lock (_gate)
        {
            observed = [.. _observed];
            intended = new(_intendedBuyIns);
        }
        var report = await LedgerAudit.RunAsync(Connect, observed, expectNoStacks);
        foreach (var text in report.Violations)
            Violation(text);
        foreach (var ((user, table), count) in await BuyInsAsync())
        {
            // More charges than requests means a buy-in was applied twice. Fewer is allowed, since
            // a kill can lose a request before it is booked.
            if (count > intended.GetValueOrDefault((user, table)))
                Violation($"{user} was charged {count} buy-ins at {table} but asked for {intended.GetValueOrDefault((user, table))}");
        }

        // Compares sizes, not signs: after -5, a later 3 leaves -5 in place.
        if (Math.Abs(report.CoinsLost) > Math.Abs(_coinsLost))
            _coinsLost = report.CoinsLost;
        Console.WriteLine($"{_clock.Elapsed.TotalSeconds,6:F1} s audit {when}: rounds {Rounds}, ledger rows {report.LedgerRows}, settled rounds {report.SettledRounds}, " +
                          $"minted {report.Minted}, round results {report.RoundResults}, held {report.Held}, " +
                          $"results held against the books {observed.Count} (payouts {observed.Count(o => o.ExpectedDelta is not null)}), violations {report.Violations.Count}");
    }

    /// <summary>Buy-ins charged to each wallet per table (top-ups included).</summary>
    private async Task<Dictionary<(string, string), int>> BuyInsAsync()
    {
        var charged = new Dictionary<(string, string), int>();
        await using var c = Connect();
        await c.OpenAsync();
        await using var command = c.CreateCommand();
        command.CommandText = "SELECT user_id, reason FROM ledger WHERE table_id = '' AND reason LIKE 'buy-in %'";
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // The table is the rest of the reason after the prefix: "buy-in T1" counts one for T1.
            // Rows are counted, not amounts.
            var key = (reader.GetString(0), reader.GetString(1)["buy-in ".Length..]);
            charged[key] = charged.GetValueOrDefault(key) + 1;
        }
        return charged;
    }

    /// <summary>
    /// Returns a new, unopened connection that the caller opens and disposes. Without pooling,
    /// disposing a SQLite connection really closes the database file.
    /// </summary>
    private DbConnection Connect() => Options.Database is { } database
        ? new NpgsqlConnection(database)
        : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dataDirectory, "roulette.db"), Pooling = false }.ToString());

    private async Task<string> CreateTableAsync(ServerEpoch server, string token)
    {
        var answer = await SoakHttp.RpcAsync(server.BaseAddress, token, "createMatchRoulette", "{}");
        // An OK status can still carry a refusal in its text. Throwing faults the shared task,
        // which makes TableForAsync create another on the next call.
        if (answer.Status != System.Net.HttpStatusCode.OK || answer.Text.Contains("NOMATCHFOUND", StringComparison.Ordinal))
            throw new HttpRequestException($"createMatchRoulette: {(int)answer.Status} {answer.Text}");
        return answer.Text.Trim().Trim('"');
    }

    private SoakResult Result(bool reached)
    {
        lock (_gate)
        {
            var disconnects = _disconnects.Values.Sum();
            Console.WriteLine($"disconnects by kind: {string.Join(", ", Enum.GetValues<DisconnectKind>().Select(k => $"{k} {_disconnects.GetValueOrDefault(k)}"))}; " +
                              $"duplicate requests {_duplicates}, late bets {_late}, stalls {_stalls}, server lives {_epoch}");
            return new SoakResult(_rounds.Count, _kills, disconnects, _violations.Count, Math.Abs(_coinsLost), reached);
        }
    }

    /// <summary>
    /// Players wait for the next life on a fresh source; one that is still waiting (a second kill before the
    /// next start) is kept, or the players already waiting on it would wait for ever.
    /// </summary>
    private void MarkDown()
    {
        if (_up.Task.IsCompleted)
            _up = NewEpochSource();
    }

    /// <summary>
    /// Continuations run asynchronously so that completing a signal does not run the waiters' code
    /// inside the call that completes it.
    /// </summary>
    private static TaskCompletionSource<ServerEpoch> NewEpochSource() => new(TaskCreationOptions.RunContinuationsAsynchronously);
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
