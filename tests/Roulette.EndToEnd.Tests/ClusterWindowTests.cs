using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;
using Roulette.Game;
using Roulette.Server.Tests.Fixtures;
using static Roulette.EndToEnd.Tests.BettingWindowTests;
using static Roulette.EndToEnd.Tests.TableWindowTests;

namespace Roulette.EndToEnd.Tests;

/// <summary>
/// Two real windows on two server processes of one cluster (PostgreSQL and Redis started here), each given the
/// whole list with its own process first. Both sit at one table by clicking, a bet is taken, and the process
/// that hosts the table is killed with SIGKILL mid-round. No coin may be lost, each window must tell its player
/// and get back to the lobby, and both must sit again at one table and play.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ClusterWindowTests(PostgresServer postgres, RedisServer redis) : IClassFixture<PostgresServer>, IClassFixture<RedisServer>
{
    // How long a window may take to tell its player after the kill: the membership notices a dead process
    // in about two seconds, and a directory lease it held lasts up to eight more.
    private static readonly TimeSpan _noticeLimit = TimeSpan.FromSeconds(45);

    [ClusterFact]
    public async Task Windows_on_two_processes_lose_no_coin_when_the_tables_process_is_killed_and_sit_again_at_one_table()
    {
        await using var cluster = await TestCluster.StartAsync(postgres, redis, 2);
        var endpoints = cluster.Servers.Select(s => $"127.0.0.1:{s.BaseAddress.Port}").ToArray();
        // Each window on a display of its own, so a click in one never lands on the other.
        using var firstDisplay = VirtualDisplay.Start(1280, 720);
        using var secondDisplay = VirtualDisplay.Start(1280, 720);
        using var first = new GameProcess(firstDisplay, WindowTests.ArtefactDir("cluster-first"),
            "--start-scene", "Registration", "--server", $"{endpoints[0]},{endpoints[1]}");
        using var second = new GameProcess(secondDisplay, WindowTests.ArtefactDir("cluster-second"),
            "--start-scene", "Registration", "--server", $"{endpoints[1]},{endpoints[0]}");
        var windows = new[] { first, second };
        try
        {
            SitDown(first);
            SitDown(second);
            var matchId = MatchIds(first).Single();
            Assert.Equal(matchId, MatchIds(second).Single());
            foreach (var window in windows)
            {
                Assert.DoesNotContain("Embedded server started", Log(window));
            }
            WaitFor(() => Count(first, "OPCODE IS 9874") >= 2, "both players at the first window's table");

            // A bet taken, then the table's process dies before the round settles (or while the next one is open).
            Assert.True(BetFifty(second, BettingTable(second)), "the server refused the bet in two rounds");
            var before = await CoinsAsync(cluster);
            var host = await HostOfAsync(cluster);
            cluster.Servers[host].Kill();
            var survivor = cluster.Servers[1 - host];
            await cluster.WaitForMembersAsync([survivor], 1);

            // Each window tells its player the table closed and leads back to the lobby: the one whose process
            // died finds, on the survivor, the table rebuilt without its seat; the other is told by its process.
            var lobbies = new List<GameProcess.Capture>();
            foreach (var (window, reason) in windows.Select((w, i) => (w, i == host ? MatchHub.TableGoneText : MatchHub.TableClosedText)))
            {
                var notice = window.WaitForCapture(c => c.Buttons.Any(b => b.Usable && b.Path.Contains("MatchClosePanel/", StringComparison.Ordinal)),
                    _noticeLimit, "the notice that the table closed");
                WindowTests.AssertDrawn(notice);
                Assert.Contains("Table closed: " + reason, Log(window));
                var ok = notice.Buttons.First(b => b.Usable && b.Path.Contains("MatchClosePanel/", StringComparison.Ordinal));
                lobbies.Add(ClickUntil(window, notice, ok.Name, c => c.Scene == "lobby" && Has(c, "RouletteCard"), "the lobby after the notice"));
            }
            // The window whose process died moved to the survivor, once.
            var moved = windows[host];
            Assert.Single(Regex.Matches(Log(moved), $"did not answer \\(.*\\); moved to {Regex.Escape(endpoints[1 - host])}"));

            // Every coin is where it was: in a wallet or, once the table is rebuilt empty, back from its stacks.
            await cluster.WaitUntilAsync(async () => await StacksAsync(cluster) == 0, "every stack returned to its wallet");
            Assert.Equal(before, await CoinsAsync(cluster));

            // Both sit down again at one table and play a round there.
            var seated = Count(first, "OPCODE IS 9874");
            SitDownFromLobby(first, lobbies[0]);
            SitDownFromLobby(second, lobbies[1]);
            WaitFor(() => Count(first, "OPCODE IS 9874") >= seated + 2, "both players at the first window's table again");
            Assert.Equal(LastMatchId(first), LastMatchId(second));
            var results = windows.Select(w => Count(w, "OPCODE IS 412412 ")).ToArray();
            Assert.True(BetFifty(second, BettingTable(second)), "the server refused the bet after the move in two rounds");
            WaitFor(() => windows.Select((w, i) => Count(w, "OPCODE IS 412412 ") > results[i]).All(x => x), "a round's result in both windows");
            Assert.Equal(before, await CoinsAsync(cluster));
        }
        catch (Exception e) when (e is not TimeoutException)
        {
            throw new Xunit.Sdk.XunitException($"{e.Message}\n{cluster.Logs}", e);
        }
        finally
        {
            foreach (var window in windows)
            {
                window.Stop(TimeSpan.FromSeconds(30));
            }
        }
    }

    /// <summary>A capture of the table from now on with its chips and bet spots ready for clicks.</summary>
    private static GameProcess.Capture BettingTable(GameProcess game) =>
        game.WaitForCapture(c => c.Scene == "roulette" && Has(c, "Chip50") && Has(c, "2009"), Step, "the chips and spots of the table", from: game.CaptureCount - 1);

    private static string LastMatchId(GameProcess game) => MatchIds(game)[^1];

    /// <summary>The table ids this window asked the state of, in order, once each.</summary>
    private static List<string> MatchIds(GameProcess game) =>
        Regex.Matches(Log(game), "opcode 740 And MatchID is :: ([0-9a-f]+)").Select(m => m.Groups[1].Value).Distinct().ToList();

    /// <summary>The index of the one process that hosts a table.</summary>
    private static async Task<int> HostOfAsync(TestCluster cluster)
    {
        var tables = new List<int>();
        foreach (var server in cluster.Servers)
        {
            tables.Add((await cluster.HealthAsync(server)).GetProperty("tables").GetInt32());
        }
        Assert.Equal(1, tables.Sum());
        return tables.IndexOf(1);
    }

    /// <summary>
    /// Every coin the players hold, less what settled rounds moved: wallets plus table stacks minus the rounds'
    /// ledger deltas, in one statement so one snapshot of the database answers it. A round settling changes
    /// both sides alike; a coin lost or made changes the figure.
    /// </summary>
    private static Task<long> CoinsAsync(TestCluster cluster) => ScalarAsync(cluster,
        "SELECT (SELECT COALESCE(SUM(coins), 0) FROM users) + (SELECT COALESCE(SUM(amount), 0) FROM table_stacks)"
        + " - (SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE reason LIKE 'round %')");

    private static Task<long> StacksAsync(TestCluster cluster) => ScalarAsync(cluster, "SELECT COALESCE(SUM(amount), 0) FROM table_stacks");

    private static async Task<long> ScalarAsync(TestCluster cluster, string sql)
    {
        await using var connection = new NpgsqlConnection(cluster.Database);
        await connection.OpenAsync().WaitAsync(TimeSpan.FromSeconds(10));
        await using var command = new NpgsqlCommand(sql, connection);
        return Convert.ToInt64(await command.ExecuteScalarAsync().WaitAsync(TimeSpan.FromSeconds(10)), CultureInfo.InvariantCulture);
    }
}
