/*
 * Checks on a real database how coins move between a player's wallet and table stacks, how rounds
 * settle and how live-match rows follow their match. Each theory gets a database name from
 * Databases and first calls UseAsync, which picks the dialect, opens the stores over one Database
 * and prepares the schema; the stores are null until then. The tests drive the bank with small
 * exact amounts and compare the balances it returns with what the stores read back.
 * AssertLedgerBalances then replays a user's ledger rows and compares the sums with the stored
 * balances.
 */
using Microsoft.Extensions.Time.Testing;
using Roulette.Protocol.Rounds;
using Roulette.Server.Bank;
using Roulette.Server.Common;
using Roulette.Server.Data;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Data;

/// <summary>
/// The stores on a real SQLite file, and on a throw-away PostgreSQL cluster where the server binaries are
/// installed: the table bank's movements and the ledger that records them.
/// </summary>
public sealed class RepositoryTests(PostgresServer postgres) : IClassFixture<PostgresServer>, IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives each
    /// case its own SQLite file and no case sees another's rows.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "roulette-repo-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// No test here advances this clock, so the stores see one unchanging time.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2026, 3, 1, 0, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Kept after UseAsync so that Open can build a second set of stores over the same database.
    /// </summary>
    private SqlDialect? _dialect;
    private Stores _repository = null!;

    /// <summary>The stores these tests read and write, over one database.</summary>
    private sealed record Stores(Database Db, AccountStore Accounts, TableBankStore Bank, LedgerStore Ledger, LiveMatchStore LiveMatches);

    /// <summary>
    /// Without the PostgreSQL binaries the list holds "sqlite" alone, so the PostgreSQL cases do
    /// not exist in that run instead of failing.
    /// </summary>
    public static TheoryData<string> Databases()
    {
        var databases = new TheoryData<string> { "sqlite" };
        if (PostgresServer.BinDirectory is not null)
        {
            databases.Add("postgres");
        }
        return databases;
    }

    /// <summary>
    /// Nothing can be prepared here because the database name is an argument of the test method;
    /// each test calls UseAsync itself.
    /// </summary>
    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and an open
        // file can make the delete below fail, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // PostgreSQL cases never create the directory, and deleting a missing one would throw.
        if (Directory.Exists(_directory))
        {
            Directory.Delete(_directory, recursive: true);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Must be the first call of a test: it sets the dialect, which Open needs, and then the
    /// stores. The 30-second limits turn a database that does not answer into a failed test instead
    /// of a hung run.
    /// </summary>
    private async Task UseAsync(string database)
    {
        if (database == "sqlite")
        {
            Directory.CreateDirectory(_directory);
            _dialect = new SqliteDialect(Path.Combine(_directory, "test.db"));
        }
        else
        {
            _dialect = new PostgresDialect(await postgres.NewDatabaseAsync().WaitAsync(TimeSpan.FromSeconds(30)));
        }
        _repository = Open();
        await _repository.Db.InitializeAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Builds new store objects over whatever database _dialect points at. A second call shares no
    /// store or Database object with the first, so what it reads must come from the database
    /// itself.
    /// </summary>
    private Stores Open()
    {
        var db = new Database(_dialect!, new ServerClock(_clock));
        return new Stores(db, new AccountStore(db), new TableBankStore(db), new LedgerStore(db), new LiveMatchStore(db));
    }

    /// <summary>
    /// Creates an account whose wallet starts with the given coins and returns its id. The device
    /// id and username are random, so several users can be made in one test without clashing.
    /// </summary>
    private async Task<string> NewUserAsync(long coins = 1000)
    {
        var (user, _) = await _repository.Accounts.CreateDeviceAccountAsync(Guid.NewGuid().ToString("N"),
            new NewAccount("u" + Guid.NewGuid().ToString("N")[..12], "Someone", "{}", coins, []));
        return user.Id;
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Buy_in_moves_coins_from_wallet_to_stack_and_refuses_more_than_the_wallet(string database)
    {
        await UseAsync(database);
        var user = await NewUserAsync(1000);
        // One coin more than the wallet holds: the answer is null, the wallet stays at 1000 and no
        // stack appears, so a refusal leaves nothing half done.
        Assert.Null(await _repository.Bank.BuyInAsync(user, "t1", 1001));
        Assert.Equal(1000, await _repository.Bank.GetWalletAsync(user));
        Assert.Empty(await _repository.Bank.StacksAsync("t1"));

        // BankBalance is the wallet followed by the stack at the named table only. Buying in again
        // at t1 adds to the stack (400 + 100 = 500), while the 500 bought at t2 is reported
        // without the 500 at t1.
        Assert.Equal(new BankBalance(600, 400), await _repository.Bank.BuyInAsync(user, "t1", 400));
        Assert.Equal(new BankBalance(500, 500), await _repository.Bank.BuyInAsync(user, "t1", 100));
        Assert.Equal(new BankBalance(0, 500), await _repository.Bank.BuyInAsync(user, "t2", 500));
        await AssertLedgerBalances(user);
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_settled_round_is_stored_with_its_settlement_or_not_at_all(string database)
    {
        await UseAsync(database);
        var a = await NewUserAsync();
        var b = await NewUserAsync();
        await _repository.Bank.BuyInAsync(a, "t", 500);
        await _repository.Bank.BuyInAsync(b, "t", 500);
        var history = new RoundHistoryStore(_repository.Db);
        // Builds the round's history with b's final stack following from the loss, to match the
        // stack change passed beside it: a loss of 100 gives 400, and 501 gives -1, which the bank
        // must refuse.
        RoundRecord Record(long bLoss) => new("00ff", "ab12", 17,
        [
            new SeatRecord(a, 0, 500, 850, [new PlayedBet(17, 3001, [17], 10, 360), new PlayedBet(2009, 3009, [1, 3], 10, 0)]),
            new SeatRecord(b, 1, 500, 500 - bLoss, [new PlayedBet(2010, 3010, [2, 4], bLoss, 0)]),
        ]);

        // The second stack change fails after the round's rows were written: the transaction keeps neither.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            _repository.Bank.SettleRoundAsync("t", "r1", [new StackChange(a, 350), new StackChange(b, -501)], Record(501)));
        Assert.Empty(await history.RecentAsync(a, 10));
        Assert.Equal(500, (await _repository.Bank.StacksAsync("t")).Single(s => s.UserId == a).Amount);

        // The same round id succeeds now because the failed attempt left no trace of it. Repeating
        // it returns false, and the single history row below shows that the repeat stored nothing
        // more.
        Assert.True(await _repository.Bank.SettleRoundAsync("t", "r1", [new StackChange(a, 350), new StackChange(b, -100)], Record(100)));
        Assert.False(await _repository.Bank.SettleRoundAsync("t", "r1", [new StackChange(a, 350), new StackChange(b, -100)], Record(100)));

        var stored = Assert.Single(await history.RecentAsync(a, 10));
        Assert.Equal(("r1", "t", 17, "00ff", "ab12", 0, 500L, 850L), (stored.RoundId, stored.TableId, stored.Number, stored.Seed, stored.SeedHash, stored.Seat, stored.StackBefore, stored.StackAfter));
        Assert.Equal([(17, 3001, 10L, 360L), (2009, 3009, 10L, 0L)], stored.Bets.Select(x => (x.Spot, x.Kind, x.Chip, x.Paid)));
        // The numbers a bet covers are a list inside the bet, so they are checked apart from the
        // tuples above, which compare only single values.
        Assert.Equal([1, 3], stored.Bets[1].Numbers);
        // The totals are summed over the seat's bets: 10 + 10 staked, 360 + 0 paid.
        Assert.Equal((20, 360), (stored.Staked, stored.Paid));
        Assert.Equal([(1, 400L)], (await history.RecentAsync(b, 10)).Select(r => (r.Seat, r.StackAfter)));
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task A_round_settles_once_and_a_change_below_zero_changes_nothing(string database)
    {
        await UseAsync(database);
        var a = await NewUserAsync();
        var b = await NewUserAsync();
        await _repository.Bank.BuyInAsync(a, "t", 500);
        await _repository.Bank.BuyInAsync(b, "t", 500);

        Assert.True(await _repository.Bank.SettleRoundAsync("t", "r1", [new StackChange(a, 350), new StackChange(b, -100)]));
        // A repeated settlement is reported with false, not an exception, and the stacks stay at
        // 850 and 400 instead of moving a second time.
        Assert.False(await _repository.Bank.SettleRoundAsync("t", "r1", [new StackChange(a, 350), new StackChange(b, -100)]));
        Assert.Equal([new TableStack("t", a, 850), new TableStack("t", b, 400)], (await _repository.Bank.StacksAsync("t")).OrderBy(s => s.UserId == a ? 0 : 1));

        // b holds 400, so -401 would leave -1. The winner's change comes first in the list, so
        // finding a still at 850 and not 860 shows that the whole round is undone, not just the
        // failing change.
        await Assert.ThrowsAsync<InvalidOperationException>(() => _repository.Bank.SettleRoundAsync("t", "r2", [new StackChange(a, 10), new StackChange(b, -401)]));
        Assert.Equal(850, (await _repository.Bank.StacksAsync("t")).Single(s => s.UserId == a).Amount);
        // The refused round was not recorded, so it can still settle correctly.
        Assert.True(await _repository.Bank.SettleRoundAsync("t", "r2", [new StackChange(b, -400)]));
        // The same round id at another table is another round.
        await _repository.Bank.BuyInAsync(a, "u", 100);
        Assert.True(await _repository.Bank.SettleRoundAsync("u", "r1", [new StackChange(a, 5)]));
        await AssertLedgerBalances(a);
        await AssertLedgerBalances(b);
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Cash_out_and_return_all_put_every_stack_back_in_its_wallet(string database)
    {
        await UseAsync(database);
        var a = await NewUserAsync(1000);
        var b = await NewUserAsync(1000);
        await _repository.Bank.BuyInAsync(a, "t1", 300);
        await _repository.Bank.BuyInAsync(a, "t2", 200);
        await _repository.Bank.BuyInAsync(b, "t1", 1000);
        // b loses the whole stack to a, leaving 300 + 1000 = 1300 for a and zero for b at t1, so
        // the cash-outs below cover both a grown and an empty stack.
        await _repository.Bank.SettleRoundAsync("t1", "r", [new StackChange(b, -1000), new StackChange(a, 1000)]);

        Assert.Equal(new BankBalance(500 + 1300, 0), await _repository.Bank.CashOutAsync(a, "t1"));
        Assert.Equal(new BankBalance(0, 0), await _repository.Bank.CashOutAsync(b, "t1"));
        // Cashing out where the user has no stack is no error: it returns the unchanged wallet and
        // a zero stack.
        Assert.Equal(new BankBalance(1800, 0), await _repository.Bank.CashOutAsync(a, "nowhere"));

        // The result counts the stacks returned. Only a's 200 at t2 is left by now, which brings
        // the wallet from 1800 to 2000.
        Assert.Equal(1, await _repository.Bank.ReturnAllStacksAsync());
        Assert.Equal(2000, await _repository.Bank.GetWalletAsync(a));
        Assert.Empty(await _repository.Bank.StacksAsync());
        await AssertLedgerBalances(a);
        await AssertLedgerBalances(b);
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Returning_one_tables_stacks_leaves_the_other_tables_alone(string database)
    {
        await UseAsync(database);
        var a = await NewUserAsync(1000);
        var b = await NewUserAsync(1000);
        await _repository.Bank.BuyInAsync(a, "lost", 300);
        await _repository.Bank.BuyInAsync(b, "lost", 600);
        await _repository.Bank.BuyInAsync(a, "alive", 200);
        // Wallets are now 500 and 400, and the stacks at "lost" are 400 and 500, so both users
        // must end at 900 once that table is returned.
        await _repository.Bank.SettleRoundAsync("lost", "r1", [new StackChange(a, 100), new StackChange(b, -100)]);

        Assert.Equal(2, await ((ITableBank)_repository.Bank).ReturnTableStacksAsync("lost"));

        Assert.Equal((900L, 900L), (await _repository.Bank.GetWalletAsync(a), await _repository.Bank.GetWalletAsync(b)));
        Assert.Equal([new TableStack("alive", a, 200)], await _repository.Bank.StacksAsync());
        // A second return finds no stacks, gives zero and pays nobody twice.
        Assert.Equal(0, await ((ITableBank)_repository.Bank).ReturnTableStacksAsync("lost"));
        await AssertLedgerBalances(a);
        await AssertLedgerBalances(b);
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Live_matches_are_recorded_moved_listed_by_silo_and_forgotten(string database)
    {
        await UseAsync(database);
        var store = _repository.LiveMatches;
        // The quote and the non-ASCII letter check that parameters come back unchanged however the
        // store writes them as text.
        var parameters = new Dictionary<string, string> { ["label"] = "100-150", ["quote\"d"] = "ü" };
        await store.PutAsync(new LiveMatch("m1", "roulette", parameters, "silo-a"));
        await store.PutAsync(new LiveMatch("m2", "roulette", new Dictionary<string, string>(), "silo-a"));
        await store.PutAsync(new LiveMatch("m3", "echo", new Dictionary<string, string>(), "silo-b"));

        var found = await store.FindAsync("m1");
        Assert.Equal(("roulette", "silo-a"), (found!.Kind, found.Silo));
        Assert.Equal(parameters, found.Parameters);
        Assert.Null(await store.FindAsync("none"));
        Assert.Equal(["m1", "m2"], await store.OnSiloAsync("silo-a"));
        Assert.Equal(["silo-a", "silo-b"], await store.SilosAsync());

        // Built again elsewhere: the same row moves to the new silo, kind and settings kept.
        await store.PutAsync(found with { Silo = "silo-b", Kind = "ignored" });
        Assert.Equal(("roulette", "silo-b"), ((await store.FindAsync("m1"))!.Kind, (await store.FindAsync("m1"))!.Silo));
        Assert.Equal(["m2"], await store.OnSiloAsync("silo-a"));
        Assert.Equal(["m1", "m3"], await store.OnSiloAsync("silo-b"));

        await store.RemoveAsync("m3");
        Assert.Equal(["m1"], await store.OnSiloAsync("silo-b"));
        // Removing m3 does not remove silo-b from the list, because m1 has moved there; a silo is
        // listed as long as a match is recorded on it.
        Assert.Equal(["silo-a", "silo-b"], await store.SilosAsync());
        Assert.Equal(2, await store.ClearAsync());
        Assert.Empty(await store.OnSiloAsync("silo-a"));
        Assert.Empty(await store.SilosAsync());
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Concurrent_buy_ins_never_spend_more_than_the_wallet(string database)
    {
        await UseAsync(database);
        var user = await NewUserAsync(1000);
        // Twenty buy-ins of 100 compete for a wallet of 1000, so exactly ten can succeed and the
        // rest get null. Which ones win is left to chance, so the stacks are checked by their sum
        // over the three tables and not one by one.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => _repository.Bank.BuyInAsync(user, "t" + (i % 3), 100)));
        Assert.Equal(10, results.Count(r => r is not null));
        Assert.Equal(0, await _repository.Bank.GetWalletAsync(user));
        Assert.Equal(1000, (await _repository.Bank.StacksAsync()).Where(s => s.UserId == user).Sum(s => s.Amount));
        await AssertLedgerBalances(user);
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task Many_tables_settling_at_once_each_settle_once_and_refused_rounds_hold_up_no_one(string database)
    {
        await UseAsync(database);
        var user = await NewUserAsync(10_000);
        const int tables = 24;
        for (var t = 0; t < tables; t++)
        {
            await _repository.Bank.BuyInAsync(user, "t" + t, 100);
        }

        // Every table settles two rounds at once; the odd tables' first round takes the stack below zero in either order.
        var settles = Enumerable.Range(0, tables).SelectMany(t => new[]
        {
            _repository.Bank.SettleRoundAsync("t" + t, "r1", [new StackChange(user, t % 2 == 1 ? -120 : 5)]),
            _repository.Bank.SettleRoundAsync("t" + t, "r2", [new StackChange(user, 7)]),
        }).Select(async settle =>
        {
            try
            {
                return await settle;
            }
            catch (InvalidOperationException)
            {
                return (bool?)null;
            }
        }).ToArray();
        // The time limit makes settlements that block each other fail the test instead of hanging
        // it.
        var results = await Task.WhenAll(settles).WaitAsync(TestServer.Limit);

        // Of 24 tables the 12 odd ones refuse r1, which gives 12 nulls and 48 - 12 = 36 successes.
        Assert.Equal(tables / 2, results.Count(r => r is null));
        Assert.Equal(tables * 2 - tables / 2, results.Count(r => r == true));
        var stacks = (await _repository.Bank.StacksAsync()).Where(s => s.UserId == user).ToDictionary(s => s.TableId, s => s.Amount);
        for (var t = 0; t < tables; t++)
        {
            // An odd table keeps only r2 (100 + 7 = 107); an even one keeps both rounds (100 + 5 +
            // 7 = 112).
            Assert.Equal(t % 2 == 1 ? 107 : 112, stacks["t" + t]);
        }
        await AssertLedgerBalances(user);
    }

    [Theory]
    [MemberData(nameof(Databases))]
    public async Task The_schema_opens_again_on_an_existing_file_with_its_data(string database)
    {
        await UseAsync(database);
        var user = await NewUserAsync(777);
        var reopened = Open();
        // Initializing a database that already has the schema must leave its rows in place, as
        // happens whenever a server restarts.
        await reopened.Db.InitializeAsync(CancellationToken.None);
        Assert.Equal(777, await reopened.Bank.GetWalletAsync(user));
    }

    /// <summary>Every wallet and stack equals the sum of its ledger rows, and each row's balance follows from the one before.</summary>
    private async Task AssertLedgerBalances(string user)
    {
        var ledger = await _repository.Ledger.LedgerAsync(user);
        // Rows with an empty TableId belong to the wallet, the others to the stack at that table.
        // GroupBy keeps the order of the rows, so the running sum works only if the ledger lists
        // them oldest first.
        foreach (var account in ledger.GroupBy(r => r.TableId))
        {
            // Starting from zero means the coins an account was opened with need a ledger row too.
            // After the buy-in test, for example, the wallet runs through 1000, 600, 500 and 0.
            var running = 0L;
            foreach (var row in account)
            {
                running += row.Delta;
                Assert.Equal(running, row.BalanceAfter);
            }
            // A table with ledger rows but no stack any more, as after a cash-out, counts as zero,
            // so its rows must cancel out.
            var actual = account.Key == ""
                ? await _repository.Bank.GetWalletAsync(user)
                : (await _repository.Bank.StacksAsync(account.Key)).SingleOrDefault(s => s.UserId == user)?.Amount ?? 0;
            Assert.Equal(actual, running);
        }
    }
}
