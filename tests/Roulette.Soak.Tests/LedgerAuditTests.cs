/*
 * Checks the ledger audit against books that a real server wrote into a temporary SQLite file.
 * Before each test case, InitializeAsync starts a server, signs in two players, plays two rounds
 * through the table bank and stops the server, leaving known balances. A test then either audits
 * those books as they stand, damages them with raw SQL first, or hands the audit a round result
 * that disagrees with them. The assertions look at the violations and totals in the report.
 * DisposeAsync removes the data directory afterwards.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Roulette.Server.Bank;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Soak.Tests;

/// <summary>
/// The audit against a real server's SQLite books: clean books pass, and each way of breaking them is found.
/// The books are made through the server itself (sign-ins over loopback HTTP, the table bank for stakes).
/// </summary>
public sealed class LedgerAuditTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds each awaited step separately, not a whole test. WaitAsync gives up with a
    /// TimeoutException but does not cancel the work it waited for.
    /// </summary>
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(30);
    private const string Table = "table-1";

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own directory and one
    /// case's tampering cannot reach another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "roulette-audit-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// User ids, not usernames: the bank and the ledger rows are keyed by them. Set by
    /// InitializeAsync.
    /// </summary>
    private string _alice = "";
    private string _bob = "";

    private string Database => Path.Combine(_data, "roulette.db");

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address must be read from the running
        // server.
        await using var server = await ServerApp.StartAsync(new ServerOptions { Port = 0, DataDirectory = _data, LogLevel = LogLevel.Warning }, CancellationToken.None).WaitAsync(_limit);
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = _limit };
        _alice = await NewPlayerAsync(http, "alice");
        _bob = await NewPlayerAsync(http, "bob");
        var bank = server.Services.GetRequiredService<ITableBank>();
        // The expected numbers below follow from these calls in this order. Alice: 1000 + 350 =
        // 1350, then 1350 - 100 = 1250, which stays on the table. Bob: 800 - 10 = 790, which goes
        // back to his wallet.
        await bank.BuyInAsync(_alice, Table, 1000).WaitAsync(_limit);
        await bank.BuyInAsync(_bob, Table, 800).WaitAsync(_limit);
        await bank.SettleRoundAsync(Table, "1-aa", [new StackChange(_alice, 350), new StackChange(_bob, -10)]).WaitAsync(_limit);
        await bank.SettleRoundAsync(Table, "2-bb", [new StackChange(_alice, -100)]).WaitAsync(_limit);
        await bank.CashOutAsync(_bob, Table).WaitAsync(_limit);
        await server.StopAsync().WaitAsync(_limit);
    }

    public Task DisposeAsync()
    {
        // Idle pooled connections can keep the database file open, which on some systems blocks
        // the delete. A directory that still cannot be deleted is left behind without failing the
        // test.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    [Fact]
    public async Task Books_kept_by_the_server_pass_with_nothing_lost()
    {
        // Round 2-bb is left out, so the audit must also pass when a settled round was not
        // observed.
        var shown = new[]
        {
            new RoundObservation(Table, "1-aa", _alice, 1350, 350, RoundHadBets: true),
            new RoundObservation(Table, "1-aa", _bob, 790, -10, RoundHadBets: true),
        };
        var report = await AuditAsync(shown, expectNoStacks: false);

        Assert.Empty(report.Violations);
        Assert.Equal(0, report.CoinsLost);
        Assert.Equal(2, report.SettledRounds);
        // The net of both rounds: 350 - 10 - 100 = 240. The players hold that much more than was
        // minted.
        Assert.Equal(240, report.RoundResults);
        Assert.Equal(report.Minted + 240, report.Held);
    }

    /// <summary>
    /// Each entry pairs one SQL change with a fragment of the violation it must cause.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        // A coin appears in a wallet without a ledger row.
        { "UPDATE users SET coins = coins + 1 WHERE username = 'alice'", "its ledger rows add up to" },
        // A stack loses a coin without a row.
        { "UPDATE table_stacks SET amount = amount - 1", "its ledger rows add up to" },
        // A row whose balance does not follow from the one before.
        { "UPDATE ledger SET balance_after = balance_after + 5 WHERE id = (SELECT MIN(id) FROM ledger WHERE reason = 'buy-in')", "is not" },
        // A buy-in that took from the wallet more than it put on the stack.
        { "UPDATE ledger SET delta = delta - 1, balance_after = balance_after - 1 WHERE id = (SELECT MIN(id) FROM ledger WHERE reason LIKE 'buy-in %')", "sides differ" },
        // The same round paid twice.
        { "INSERT INTO ledger (user_id, table_id, delta, balance_after, reason, at) SELECT user_id, table_id, delta, balance_after + delta, reason, at FROM ledger WHERE reason = 'round 2-bb'", "times" },
        // A round paid that was never recorded as settled.
        { "DELETE FROM settled_rounds WHERE round_id = '1-aa'", "not recorded as settled" },
        // A movement of a kind nobody knows.
        { "INSERT INTO ledger (user_id, table_id, delta, balance_after, reason, at) SELECT id, '', 0, coins, 'gift', 0 FROM users WHERE username = 'bob'", "unknown kind" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Each_broken_rule_is_found(string tamper, string expected)
    {
        await ExecAsync(tamper);

        var report = await AuditAsync([], expectNoStacks: false);

        // Looks for the expected violation among possibly several, since one change can break more
        // than one rule.
        Assert.Contains(report.Violations, v => v.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Coins_created_outside_the_books_count_as_lost()
    {
        // Both the wallet and its row agree, but nothing minted them: only the total shows it.
        await ExecAsync("UPDATE users SET coins = coins + 7 WHERE username = 'alice'");
        // Runs after the update, so balance_after copies the already raised wallet and the row's
        // delta of 7 explains the rise. Held coins grow by 7 with no minting or round result
        // behind them, hence a loss of -7.
        await ExecAsync("INSERT INTO ledger (user_id, table_id, delta, balance_after, reason, at) SELECT id, '', 7, coins, 'cash-out nowhere', 0 FROM users WHERE username = 'alice'");

        var report = await AuditAsync([], expectNoStacks: false);

        Assert.Equal(-7, report.CoinsLost);
    }

    /// <summary>
    /// Booked are a stack of 1350 and a change of 350. The first case is one coin off in the stack
    /// and gives no expected payout; the second shows the right stack but expects 349.
    /// </summary>
    [Theory]
    [InlineData(1351, null, "was shown a stack")]
    [InlineData(1350, 349L, "pay 349 at the odds")]
    public async Task A_result_shown_otherwise_than_booked_is_found(long shownStack, long? expectedDelta, string expected)
    {
        var report = await AuditAsync([new RoundObservation(Table, "1-aa", _alice, shownStack, expectedDelta, RoundHadBets: true)], expectNoStacks: false);

        Assert.Contains(report.Violations, v => v.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_result_shown_but_never_recorded_is_found()
    {
        // 1250 is Alice's true final stack, so the unknown round id is what is wrong here.
        var report = await AuditAsync([new RoundObservation(Table, "3-cc", _alice, 1250, 0, RoundHadBets: true)], expectNoStacks: false);

        Assert.Contains(report.Violations, v => v.Contains("never recorded", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_stack_left_after_a_start_is_found_only_when_none_may_be_left()
    {
        Assert.Empty((await AuditAsync([], expectNoStacks: false)).Violations);
        // The same untouched books: Alice never cashed out, so her 1250 are still on the table.
        Assert.Contains((await AuditAsync([], expectNoStacks: true)).Violations, v => v.Contains("not returned", StringComparison.Ordinal));
    }

    private Task<AuditReport> AuditAsync(IReadOnlyCollection<RoundObservation> shown, bool expectNoStacks)
        => LedgerAudit.RunAsync(Connect, shown, expectNoStacks).WaitAsync(_limit);

    /// <summary>
    /// Without pooling, disposing a connection really closes the file, so none lingers between
    /// tampering, audit and clean-up.
    /// </summary>
    private SqliteConnection Connect() => new(new SqliteConnectionStringBuilder { DataSource = Database, Pooling = false }.ToString());

    private async Task ExecAsync(string sql)
    {
        await using var c = Connect();
        await c.OpenAsync();
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        // A statement that matches no row would leave the books intact and make the test
        // meaningless, so it fails here and shows its SQL.
        Assert.True(await command.ExecuteNonQueryAsync() > 0, sql);
    }

    /// <summary>
    /// Takes two requests: the device sign-in creates the player and returns a token, and the
    /// account request made with that token returns the user id.
    /// </summary>
    private static async Task<string> NewPlayerAsync(HttpClient http, string username)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/device?create=true")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { id = "device-" + username, username }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes("quxmoravin:")));
        using var answer = await http.SendAsync(request).WaitAsync(_limit);
        answer.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
        using var account = new HttpRequestMessage(HttpMethod.Get, "v1/account");
        account.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(account).WaitAsync(_limit);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("user").GetProperty("id").GetString()!;
    }
}
