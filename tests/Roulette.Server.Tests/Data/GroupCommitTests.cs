using Microsoft.Extensions.Time.Testing;
using Roulette.Server.Bank;
using Roulette.Server.Common;
using Roulette.Server.Data;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Data;

/// <summary>
/// Writes in flight together, on a real SQLite file (where they share one commit) and on a throw-away
/// PostgreSQL cluster where its binaries are installed (each its own transaction, side by side): each lands
/// once with its own answer, and one refused write fails alone.
/// </summary>
public sealed class GroupCommitTests(PostgresServer postgres) : IClassFixture<PostgresServer>, IAsyncLifetime
{
    private const int LimitSeconds = 60;
    private static TimeSpan Limit => TimeSpan.FromSeconds(LimitSeconds);
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "roulette-group-tests", Guid.NewGuid().ToString("N"));
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));
    private SqlDialect? _dialect;

    public static TheoryData<string> Databases() => RepositoryTests.Databases();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_dialect is not null)
        {
            await _dialect.DisposeAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
    }

    private async Task<Database> OpenAsync(string database)
    {
        if (database == "sqlite")
        {
            Directory.CreateDirectory(_directory);
            _dialect = new SqliteDialect(Path.Combine(_directory, "test.db"));
        }
        else
        {
            // Below the throw-away server's 100 connections: the storm would otherwise ask for more than it takes.
            _dialect = new PostgresDialect(await postgres.NewDatabaseAsync().WaitAsync(Limit) + ";Maximum Pool Size=40");
        }
        var db = new Database(_dialect, new ServerClock(_clock));
        await db.InitializeAsync(CancellationToken.None).WaitAsync(Limit);
        return db;
    }

    private static async Task<string> NewUserAsync(AccountStore accounts, long coins, string? username = null)
    {
        var (user, _) = await accounts.CreateDeviceAccountAsync(Guid.NewGuid().ToString("N"),
            new NewAccount(username ?? "u" + Guid.NewGuid().ToString("N")[..12], "Someone", "{}", coins, []));
        return user.Id;
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_storm_of_settlements_and_buy_ins_lands_each_write_once_with_the_right_totals(string database)
    {
        const int tables = 12, seats = 4, rounds = 10;
        var db = await OpenAsync(database);
        var accounts = new AccountStore(db);
        var bank = new TableBankStore(db);
        var ledger = new LedgerStore(db);
        var users = await Task.WhenAll(Enumerable.Range(0, tables * seats).Select(_ => NewUserAsync(accounts, 10_000))).WaitAsync(Limit);
        string Table(int t) => "t" + t;
        string UserAt(int t, int s) => users[t * seats + s];
        // Each seat wins or loses a little every round; no stack goes near zero.
        long Delta(int t, int s, int r) => ((t * 31 + s * 17 + r * 7) % 61) - 30;

        var buyIns = await Task.WhenAll(users.Select((u, i) => bank.BuyInAsync(u, Table(i / seats), 1000))).WaitAsync(Limit);
        Assert.All(buyIns, b => Assert.Equal(new BankBalance(9000, 1000), b));

        // Every round is sent twice at once, beside a top-up by every player: all of it in flight together.
        var settlements = new List<(int Table, int Round, Task<bool> Settled)>();
        for (var r = 0; r < rounds; r++)
        {
            for (var t = 0; t < tables; t++)
            {
                var changes = Enumerable.Range(0, seats).Select(s => new StackChange(UserAt(t, s), Delta(t, s, r))).ToArray();
                for (var copy = 0; copy < 2; copy++)
                {
                    settlements.Add((t, r, bank.SettleRoundAsync(Table(t), "r" + r, changes)));
                }
            }
        }
        var topUps = users.Select((u, i) => bank.BuyInAsync(u, Table(i / seats), 100)).ToArray();
        await Task.WhenAll(settlements.Select(s => (Task)s.Settled).Concat(topUps)).WaitAsync(Limit);

        foreach (var group in settlements.GroupBy(s => (s.Table, s.Round)))
        {
            Assert.Equal(1, group.Count(s => s.Settled.Result));
        }
        Assert.All(topUps, t => Assert.Equal(8900, t.Result!.Value.Wallet));
        var stacks = (await bank.StacksAsync()).ToDictionary(s => (s.TableId, s.UserId), s => s.Amount);
        for (var t = 0; t < tables; t++)
        {
            for (var s = 0; s < seats; s++)
            {
                var user = UserAt(t, s);
                var expected = 1100 + Enumerable.Range(0, rounds).Sum(r => Delta(t, s, r));
                Assert.Equal(expected, stacks[(Table(t), user)]);
                Assert.Equal(8900, await bank.GetWalletAsync(user));
                var rows = (await ledger.LedgerAsync(user)).Where(l => l.TableId == Table(t)).ToList();
                // One row per movement, each round's at most once, and the rows add up to the stack.
                Assert.Equal(2 + Enumerable.Range(0, rounds).Count(r => Delta(t, s, r) != 0), rows.Count);
                Assert.Equal(rows.Count, rows.Select(l => l.Reason).Distinct().Count() + 1);
                Assert.Equal(expected, rows.Sum(l => l.Delta));
                Assert.Equal(expected, rows[^1].BalanceAfter);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task One_refused_write_in_a_group_fails_alone_and_leaves_nothing_behind(string database)
    {
        // A first write holds the one group in flight until the others queue behind it: on SQLite they then
        // share one commit; on PostgreSQL they run beside it.
        var db = await OpenAsync(database);
        var accounts = new AccountStore(db);
        var bank = new TableBankStore(db);
        var history = new RoundHistoryStore(db);
        var a = await NewUserAsync(accounts, 1000, "taken");
        var b = await NewUserAsync(accounts, 1000);
        await bank.BuyInAsync(a, "t1", 500).WaitAsync(Limit);
        await bank.BuyInAsync(b, "t2", 500).WaitAsync(Limit);
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var holder = db.InTransactionAsync(async (_, _) =>
        {
            started.SetResult();
            await release.Task;
            return 0;
        });
        await started.Task.WaitAsync(Limit);
        var commitsBefore = db.Commits;
        var record = new RoundRecord("00ff", "ab12", 17, [new SeatRecord(a, 0, 500, 400, [])]);

        var good = bank.SettleRoundAsync("t1", "r1", [new StackChange(a, 50)], record);
        var belowZero = bank.SettleRoundAsync("t1", "r2", [new StackChange(a, -5000)], record with { Number = 18 });
        var sameName = NewUserAsync(accounts, 1000, "taken");
        var buyIn = bank.BuyInAsync(a, "t1", 100);
        var tooMuch = bank.BuyInAsync(b, "t2", 5000);
        var otherTable = bank.SettleRoundAsync("t2", "r1", [new StackChange(b, -200)]);
        var newUser = NewUserAsync(accounts, 700);
        release.SetResult();
        await holder.WaitAsync(Limit);

        Assert.True(await good.WaitAsync(Limit));
        await Assert.ThrowsAsync<InvalidOperationException>(() => belowZero.WaitAsync(Limit));
        await Assert.ThrowsAsync<UsernameTakenException>(() => sameName.WaitAsync(Limit));
        // SQLite commits the group in the order it was queued, so the buy-in sees the win before it; on
        // PostgreSQL the two run side by side and either may commit first.
        var balance = await buyIn.WaitAsync(Limit);
        Assert.Contains(balance, database == "sqlite"
            ? new BankBalance?[] { new(400, 650) }
            : [new(400, 600), new(400, 650)]);
        Assert.Null(await tooMuch.WaitAsync(Limit));
        Assert.True(await otherTable.WaitAsync(Limit));
        Assert.Equal(700, await bank.GetWalletAsync(await newUser.WaitAsync(Limit)));
        // SQLite: the holder's commit, then all seven together. PostgreSQL: the holder's and each of the five
        // that changed or read without a fault.
        Assert.Equal(database == "sqlite" ? 2 : 6, db.Commits - commitsBefore);

        // The refused settlement left no round behind: the same round settles later, once.
        Assert.Equal([17], await history.TableNumbersAsync("t1", 10));
        Assert.True(await bank.SettleRoundAsync("t1", "r2", [new StackChange(a, -50)], record with { Number = 18 }).WaitAsync(Limit));
        Assert.Equal([17, 18], await history.TableNumbersAsync("t1", 10));
        Assert.Equal(600, Assert.Single(await bank.StacksAsync("t1")).Amount);
        Assert.Equal(300, Assert.Single(await bank.StacksAsync("t2")).Amount);
    }
    [Fact]
    public async Task The_writers_kept_connection_reads_what_another_connection_changed_between_its_groups()
    {
        // The writer keeps its connection and its prepared statements from group to group: a change made by
        // another connection in between (an account write, another tool on the file) must be what it reads
        // next, and a write it refuses must not leave its statements or its transaction behind.
        var db = await OpenAsync("sqlite");
        var accounts = new AccountStore(db);
        var bank = new TableBankStore(db);
        var user = await NewUserAsync(accounts, 1000).WaitAsync(Limit);
        Assert.Equal(new BankBalance(900, 100), await bank.BuyInAsync(user, "t1", 100).WaitAsync(Limit));

        await using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_directory, "test.db")};Pooling=False"))
        {
            await other.OpenAsync().WaitAsync(Limit);
            await using var change = other.CreateCommand();
            change.CommandText = "UPDATE users SET coins = 5000 WHERE id = @id";
            change.Parameters.AddWithValue("@id", user);
            Assert.Equal(1, await change.ExecuteNonQueryAsync().WaitAsync(Limit));
        }

        var cases = new (long Amount, BankBalance? Expected)[]
        {
            (200, new BankBalance(4800, 300)),
            (9000, null), // more than the wallet holds: refused, nothing moves
            (300, new BankBalance(4500, 600)),
        };
        foreach (var (amount, expected) in cases)
        {
            Assert.Equal(expected, await bank.BuyInAsync(user, "t1", amount).WaitAsync(Limit));
        }
        Assert.True(await bank.SettleRoundAsync("t1", "r1", [new StackChange(user, -600)]).WaitAsync(Limit));
        await Assert.ThrowsAsync<InvalidOperationException>(() => bank.SettleRoundAsync("t1", "r2", [new StackChange(user, -1)]).WaitAsync(Limit));
        Assert.Equal(4500, await bank.GetWalletAsync(user).WaitAsync(Limit));
        Assert.DoesNotContain(await bank.StacksAsync("t1").WaitAsync(Limit), s => s.Amount != 0);
    }
}
