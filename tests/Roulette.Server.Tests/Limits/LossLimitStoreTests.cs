using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Roulette.Server.Bank;
using Roulette.Server.Common;
using Roulette.Server.Data;
using Roulette.Server.Limits;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Limits;

/// <summary>
/// The loss limit and the day's results a table checks before each bet, kept in memory: right across tables,
/// settlements, a restart and, on PostgreSQL, changes made by another process sharing the database.
/// </summary>
public sealed class LossLimitStoreTests(PostgresServer postgres) : IClassFixture<PostgresServer>, IAsyncLifetime
{
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(30);
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "roulette-limit-tests", Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly List<Process> _processes = [];
    private string _database = "";

    /// <summary>What one server process holds over the shared database.</summary>
    private sealed record Process(SqlDialect Dialect, Database Db, LossLimitStore Store, TableBankStore Bank, LossLimits Limits, AccountStore Accounts);

    public static TheoryData<string> Databases()
    {
        var databases = new TheoryData<string> { "sqlite" };
        if (PostgresServer.BinDirectory is not null)
        {
            databases.Add("postgres");
        }
        return databases;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var process in _processes.ToList())
        {
            await StopAsync(process);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    private async Task UseAsync(string database)
    {
        if (database == "sqlite")
        {
            Directory.CreateDirectory(_directory);
            _database = Path.Combine(_directory, "test.db");
        }
        else
        {
            _database = await postgres.NewDatabaseAsync().WaitAsync(_limit);
        }
    }

    private async Task<Process> StartAsync()
    {
        var dialect = SqlDialect.From(_database);
        var db = new Database(dialect, new ServerClock(_clock));
        await db.InitializeAsync(CancellationToken.None).WaitAsync(_limit);
        var store = new LossLimitStore(db);
        var process = new Process(dialect, db, store, new TableBankStore(db, store), new LossLimits(store), new AccountStore(db));
        _processes.Add(process);
        // On PostgreSQL, until the notification channel is heard every read goes to the database.
        await store.Trusted.WaitAsync(_limit);
        return process;
    }

    private async Task StopAsync(Process process)
    {
        if (_processes.Remove(process))
        {
            await process.Store.DisposeAsync();
            await process.Dialect.DisposeAsync();
        }
    }

    private static async Task<string> NewUserAsync(Process process, long coins = 10_000)
    {
        var (user, _) = await process.Accounts.CreateDeviceAccountAsync(Guid.NewGuid().ToString("N"),
            new NewAccount("u" + Guid.NewGuid().ToString("N")[..12], "Someone", "{}", coins, [])).WaitAsync(_limit);
        return user.Id;
    }

    private Task<long?> AllowanceAsync(Process process, string userId, long openStakes = 0)
        => process.Limits.AllowanceAsync(userId, openStakes, _clock.GetUtcNow()).WaitAsync(_limit);

    private static Task<bool> SettleAsync(Process process, string tableId, string roundId, string userId, long delta)
        => process.Bank.SettleRoundAsync(tableId, roundId, [new StackChange(userId, delta)]).WaitAsync(_limit);

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task The_days_results_follow_each_settlement_at_every_table_and_a_restart(string database)
    {
        await UseAsync(database);
        var first = await StartAsync();
        var player = await NewUserAsync(first);
        await first.Limits.SetAsync(player, 500, _clock.GetUtcNow()).WaitAsync(_limit);
        await first.Bank.BuyInAsync(player, "table-a", 1000).WaitAsync(_limit);
        await first.Bank.BuyInAsync(player, "table-b", 1000).WaitAsync(_limit);
        Assert.Equal(500, await AllowanceAsync(first, player));

        Assert.True(await SettleAsync(first, "table-a", "r1", player, -120));
        Assert.Equal(380, await AllowanceAsync(first, player));
        Assert.True(await SettleAsync(first, "table-b", "r1", player, 45));
        Assert.Equal(425, await AllowanceAsync(first, player));
        // A round settled again pays nothing and counts nothing.
        Assert.False(await SettleAsync(first, "table-a", "r1", player, -120));
        Assert.Equal(375, await AllowanceAsync(first, player, openStakes: 50));

        // The figure is kept, not summed again per bet: a ledger row written past the bank is not in it.
        await using (var c = await first.Db.OpenAsync().WaitAsync(_limit))
        {
            await Database.ExecAsync(c, null,
                "INSERT INTO ledger (user_id, table_id, delta, balance_after, reason, at) VALUES (@u, 'table-c', -300, 0, 'round elsewhere', @at)",
                ("u", player), ("at", first.Db.Clock.UnixSeconds)).WaitAsync(_limit);
        }
        Assert.Equal(425, await AllowanceAsync(first, player));

        // A restarted process sums the day's ledger once, that row included, and keeps counting from there.
        await StopAsync(first);
        var second = await StartAsync();
        Assert.Equal(125, await AllowanceAsync(second, player));
        Assert.True(await SettleAsync(second, "table-a", "r2", player, -25));
        Assert.Equal(100, await AllowanceAsync(second, player));

        // The next UTC day starts from nothing.
        _clock.Advance(TimeSpan.FromHours(15));
        Assert.Equal(500, await AllowanceAsync(second, player));
        Assert.True(await SettleAsync(second, "table-b", "r2", player, -10));
        Assert.Equal(490, await AllowanceAsync(second, player));
    }

    [PostgresFact]
    public async Task A_change_or_a_settlement_in_another_process_is_honoured_at_the_next_bet()
    {
        await UseAsync("postgres");
        var here = await StartAsync();
        var there = await StartAsync();
        var player = await NewUserAsync(here);
        await here.Bank.BuyInAsync(player, "table-here", 1000).WaitAsync(_limit);
        await there.Bank.BuyInAsync(player, "table-there", 1000).WaitAsync(_limit);
        Assert.Null(await AllowanceAsync(here, player));

        // Set in the other process (the player's account page there): the table here hears of it.
        var heard = Heard(here.Store, player);
        await there.Limits.SetAsync(player, 300, _clock.GetUtcNow()).WaitAsync(_limit);
        await heard.WaitAsync(_limit);
        Assert.Equal(300, await AllowanceAsync(here, player));

        // A round the player finished at a table of the other process counts here too.
        heard = Heard(here.Store, player);
        Assert.True(await SettleAsync(there, "table-there", "r1", player, -200));
        await heard.WaitAsync(_limit);
        Assert.Equal(100, await AllowanceAsync(here, player));

        // And the other way round: a settlement here reaches the other process's figure, which it had kept.
        Assert.Equal(100, await AllowanceAsync(there, player));
        heard = Heard(there.Store, player);
        Assert.True(await SettleAsync(here, "table-here", "r1", player, 60));
        await heard.WaitAsync(_limit);
        Assert.Equal(160, await AllowanceAsync(there, player));
        Assert.Equal(160, await AllowanceAsync(here, player));
    }

    [PostgresFact]
    public async Task Every_player_of_a_settlement_is_announced_with_its_commit()
    {
        await UseAsync("postgres");
        var here = await StartAsync();
        var players = new[] { await NewUserAsync(here), await NewUserAsync(here), await NewUserAsync(here) };
        foreach (var player in players)
        {
            await here.Bank.BuyInAsync(player, "t", 1000).WaitAsync(_limit);
        }
        var names = new List<string>();
        await using var listener = new NpgsqlConnection(_database);
        await listener.OpenAsync().WaitAsync(_limit);
        listener.Notification += (_, e) => names.Add(e.Payload.Split(' ')[1]);
        await using (var listen = new NpgsqlCommand("LISTEN roulette_loss_limits", listener))
        {
            await listen.ExecuteNonQueryAsync().WaitAsync(_limit);
        }
        // One player won nothing and lost nothing: only the two whose results moved are named.
        Assert.True(await here.Bank.SettleRoundAsync("t", "r1", [new StackChange(players[0], -10), new StackChange(players[1], 0), new StackChange(players[2], 25)]).WaitAsync(_limit));
        while (names.Count < 2)
        {
            await listener.WaitAsync().WaitAsync(_limit);
        }
        Assert.Equal(new[] { players[0], players[2] }.Order(StringComparer.Ordinal), names.Order(StringComparer.Ordinal));
    }

    [PostgresFact]
    public async Task A_player_known_to_have_no_limit_is_not_announced_at_settlement()
    {
        await UseAsync("postgres");
        var here = await StartAsync();
        var player = await NewUserAsync(here);
        var other = await NewUserAsync(here);
        await here.Bank.BuyInAsync(player, "t", 1000).WaitAsync(_limit);
        await here.Bank.BuyInAsync(other, "t", 1000).WaitAsync(_limit);
        Assert.Null(await AllowanceAsync(here, player));

        // Listening as a third process would: only the player whose limit is unknown here is named.
        var names = new List<string>();
        await using var listener = new NpgsqlConnection(_database);
        await listener.OpenAsync().WaitAsync(_limit);
        listener.Notification += (_, e) => names.Add(e.Payload.Split(' ')[1]);
        await using (var listen = new NpgsqlCommand("LISTEN roulette_loss_limits", listener))
        {
            await listen.ExecuteNonQueryAsync().WaitAsync(_limit);
        }
        Assert.True(await here.Bank.SettleRoundAsync("t", "r1", [new StackChange(player, -10), new StackChange(other, -10)]).WaitAsync(_limit));
        while (names.Count == 0)
        {
            await listener.WaitAsync().WaitAsync(_limit);
        }
        Assert.Equal([other], names);
    }

    /// <summary>Completes when <paramref name="store"/> has applied another process's notice about <paramref name="userId"/>.</summary>
    private static Task Heard(LossLimitStore store, string userId)
    {
        var heard = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnNoticed(string user)
        {
            if (user == userId)
            {
                store.Noticed -= OnNoticed;
                heard.TrySetResult();
            }
        }
        store.Noticed += OnNoticed;
        return heard.Task;
    }
}
