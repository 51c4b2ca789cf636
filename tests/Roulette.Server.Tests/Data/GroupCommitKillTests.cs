/*
 * Runs the server as a child process on a SQLite file in a temporary directory, kills it under
 * load, then opens the file directly to see what survived. Four players play rounds at one table
 * while eight tasks sign up accounts and put each confirmed device in a shared bag. The order
 * matters: the kill comes while the tasks still write, and the bag is checked only after they have
 * all ended. Devices and rounds that were confirmed are looked up one by one, then the ledger is
 * summed against wallets and stacks.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Messages;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Data;

/// <summary>
/// The server as its own process on SQLite, killed with SIGKILL in the middle of a storm of grouped writes
/// (new accounts, each booking its starting coins in the ledger) while a table plays rounds: every write a
/// caller heard as done is in the file, and the ledger adds up to every wallet and stack.
/// </summary>
public sealed class GroupCommitKillTests : IAsyncLifetime
{
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
    private const long StartingCoins = 5000;
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(60);
    /// <summary>
    /// A new name for each instance, so a run never opens a database left by another.
    /// </summary>
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "roulette-group-kill", Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_directory);
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        // Pooled connections can keep the database file open, which would make the delete fail on
        // Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_directory, recursive: true);
        return Task.CompletedTask;
    }

    [Fact]
    public async Task A_server_killed_during_a_write_storm_keeps_every_acknowledged_write_and_a_ledger_that_adds_up()
    {
        // Port 0 lets the system pick a free port, read back through BaseAddress. All sign-ups
        // come from one address and a caller stops at its first answer that is not OK, so a
        // sign-up limit would end the storm early.
        await using var server = await ServerProcess.StartAsync("server", [
            "--port", "0", "--data-dir", _directory, "--sign-ups-per-minute", "0", "--max-connections-per-address", "0",
            "--starting-coins", StartingCoins.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--betting-seconds", "2", "--restart-timeout-seconds", "2", "--log-level", "Warning"], _limit);
        var players = new List<ScriptedPlayer>();
        var acknowledged = new ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var player = await ScriptedPlayer.SignInAsync(server.BaseAddress, ApiClient.ServerKey, Guid.NewGuid().ToString("N"));
                await player.ConnectAsync();
                players.Add(player);
            }
            var tableId = await players[0].RpcAsync("createMatchRoulette", Search);
            foreach (var player in players)
            {
                Assert.Null(await player.JoinAsync(tableId));
                await player.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagFR"));
            }
            await RoundPlay.PlayRoundAsync(players);
            // This round was settled before the storm began; it is looked up later together with
            // the rounds played during it.
            var beforeStorm = LastRoundId(players[0]);

            // Callers that sign up new accounts back to back; each one heard is acknowledged.
            var storm = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                using var api = new ApiClient(server.BaseAddress);
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        var device = Guid.NewGuid().ToString("N");
                        var answer = await api.DeviceAsync(device, create: true);
                        if (answer.Status != System.Net.HttpStatusCode.OK)
                        {
                            return;
                        }
                        // Added only after the OK answer. A sign-up that was committed but whose
                        // answer was lost in the kill is not in the bag, and the test claims
                        // nothing about it.
                        acknowledged.Add(device);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                    {
                        // The kill breaks calls in flight, so a failed connection is the expected
                        // end of a caller and not a test failure.
                        return;
                    }
                }
            })).ToArray();
            // The rounds every player bet in and heard the result of: each one was settled before it was told.
            var heard = new List<string>();
            for (var round = 0; round < 2; round++)
            {
                await RoundPlay.PlayRoundAsync(players);
                heard.Add(LastRoundId(players[0]));
            }
            // The next round's bets are taken and its close is under way when the process dies.
            await RoundPlay.NextRoundAsync(players);
            await RoundPlay.BetEachAsync(players);
            // Without this the device check below would pass on an empty bag.
            Assert.NotEmpty(acknowledged);
            server.Kill();
            await stop.CancelAsync();
            // The callers look at the token only between calls; waiting for them makes the bag
            // final before it is compared with the file.
            await Task.WhenAll(storm).WaitAsync(_limit);

            await using var c = new SqliteConnection($"Data Source={Path.Combine(_directory, "roulette.db")};Pooling=false");
            await c.OpenAsync().WaitAsync(_limit);
            var missing = 0;
            foreach (var device in acknowledged)
            {
                // Anything but exactly one row counts as missing, so a device stored twice would
                // fail too. Adding them up lets the failure show how many were lost.
                missing += await CountAsync(c, "SELECT COUNT(*) FROM devices WHERE device_id = @t", device) == 1 ? 0 : 1;
            }
            Assert.Equal(0, missing);
            foreach (var round in heard.Prepend(beforeStorm))
            {
                Assert.Equal(1, await CountAsync(c, "SELECT COUNT(*) FROM settled_rounds WHERE round_id = @t", round));
            }
            // Every wallet and every stack is what its ledger rows add up to, and no account lacks its starting coins.
            Assert.Equal(0, await CountAsync(c,
                "SELECT COUNT(*) FROM users u WHERE u.coins <> (SELECT COALESCE(SUM(delta), 0) FROM ledger l WHERE l.user_id = u.id AND l.table_id = '')"));
            // An account saved with 0 coins and no ledger row would pass the check above as 0 = 0;
            // this one catches it by asking for a row of 5000.
            Assert.Equal(0, await CountAsync(c,
                "SELECT COUNT(*) FROM users u WHERE NOT EXISTS (SELECT 1 FROM ledger l WHERE l.user_id = u.id AND l.delta = @s)", StartingCoins));
            // A buy-in of 1000 and a lost round of 50 must leave a stack of 950. The left join
            // keeps ledger totals that have no stack row and compares them with 0, so a lost stack
            // is counted and not skipped.
            Assert.Equal(0, await CountAsync(c,
                """
                SELECT COUNT(*) FROM (SELECT table_id, user_id, SUM(delta) AS total FROM ledger WHERE table_id <> '' GROUP BY table_id, user_id) l
                LEFT JOIN table_stacks s ON s.table_id = l.table_id AND s.user_id = l.user_id
                WHERE l.total <> COALESCE(s.amount, 0)
                """));
            // No server has run on the file since the kill, so nobody has sent the stacks home:
            // one row per seated player is still there.
            Assert.Equal(players.Count, await CountAsync(c, "SELECT COUNT(*) FROM table_stacks WHERE table_id = @t", tableId));
        }
        catch (Exception e) when (e is not TimeoutException)
        {
            // Puts the server's own log into the failure message; a timeout passes through
            // unchanged.
            throw new Xunit.Sdk.XunitException($"{e.Message}\n{server.Log}", e);
        }
        finally
        {
            // Reached also when an assertion failed before the cancel above; otherwise the callers
            // could go on signing up. A second cancel does nothing.
            await stop.CancelAsync();
            foreach (var player in players)
            {
                await player.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Reads the newest result message the player has received, so a round must have been played
    /// first: Last throws when there is none.
    /// </summary>
    private static string LastRoundId(ScriptedPlayer player) =>
        System.Text.Json.JsonDocument.Parse(player.States.Last(s => s.Code == (long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION).Body)
            .RootElement.GetProperty("RoundId").GetString()!;

    private static async Task<long> CountAsync(SqliteConnection c, string sql, object? value = null)
    {
        await using var command = c.CreateCommand();
        command.CommandText = sql;
        if (value is not null)
        {
            command.Parameters.AddWithValue(sql.Contains("@t") ? "@t" : "@s", value);
        }
        return Convert.ToInt64(await command.ExecuteScalarAsync().WaitAsync(_limit));
    }
}
