/*
 * Drives scripted players through a started server and compares the messages they receive, their
 * wallets and the database. xUnit creates the class anew for each test, so each one has its own
 * server, and the limit of two tables starts fresh. A test signs in, connects, creates and joins a
 * table, then uses TakeOverAsync to buy in and BetAsync to bet. Messages arrive asynchronously, so
 * the tests wait for the one that proves a step is done before they go on; the number given to
 * WaitForAsync is how many earlier messages with that code to pass over.
 */
using System.Text.Json.Serialization;
using Microsoft.Data.Sqlite;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

/// <summary>The table on the real server: HTTP, the realtime gateway, the match grain and the SQLite ledger.</summary>
public sealed class TableOverServerTests : IAsyncLifetime
{
    /// <summary>
    /// The same request text is used to list tables and to create one.
    /// </summary>
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
    private TestServer _server = null!;

    /// <summary>
    /// The tests lean on these values: 5 seconds is the betting time that is checked and then
    /// skipped on the clock, and the limit of two makes a third table fail.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        o.Extra["betting-seconds"] = "5";
        o.Extra["restart-timeout-seconds"] = "30";
        o.Extra["max-tables"] = "2";
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The random suffix gives a new account on each call. Tests that must come back as the same
    /// user keep the device id and call ScriptedPlayer directly.
    /// </summary>
    private Task<ScriptedPlayer> SignInAsync(string device) => ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, device + Guid.NewGuid().ToString("N"));

    /// <summary>What the client does once it has joined: buy-in with avatar and flag, its own coins, the others.</summary>
    private static async Task TakeOverAsync(ScriptedPlayer player, int buyIn)
    {
        // The buy-in goes first, since the two requests after it ask about players at the table.
        // No answer is awaited here; callers wait for the message they need.
        await player.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(buyIn, "avatar3", "flagFR"));
        await player.SendAsync((long)MatchMessageType.OPCODE_REQ_PLAYER_COINS, OutgoingBodies.RequestPlayerCoins(player.Username));
        await player.SendAsync((long)MatchMessageType.OPCODE_GET_OPPONENTS, OutgoingBodies.GetOpponents());
    }

    private static async Task BetAsync(ScriptedPlayer player, int spotPosition, int chip)
    {
        // The chip applies to the bet that follows, whose message has no amount of its own.
        await player.SendAsync((long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(chip));
        var spot = TableLayout.FindSpot(spotPosition)!;
        // Counted before the bet is sent. Counted afterwards, the answer might already be included
        // and the wait would look for one more that never comes.
        var answered = player.Count((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet);
        await player.SendAsync(spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
        await player.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet, answered);
    }

    [Fact]
    public async Task Two_players_play_three_rounds_and_the_wallets_in_the_database_equal_the_ledger()
    {
        await using var alice = await SignInAsync("alice-");
        await using var bob = await SignInAsync("bob-");
        await alice.ConnectAsync();
        await bob.ConnectAsync();
        var startingCoins = await alice.WalletCoinsAsync();

        // The server is new, so the list is empty.
        Assert.Equal("[]", await alice.RpcAsync("MatchlistRoulette", Search));
        var tableId = await alice.RpcAsync("createMatchRoulette", Search);
        var spareId = await bob.RpcAsync("createMatchRoulette", Search);
        // Two tables exist by now, which is the limit set at the start.
        Assert.Equal("NOMATCHFOUND", await bob.RpcAsync("createMatchRoulette", Search));
        // JoinAsync gives null when the join is accepted and the reason when it is refused.
        Assert.Null(await alice.JoinAsync(tableId));
        await TakeOverAsync(alice, 1000);
        var listed = JsonHelper.FromJson<ListedTable>(JsonHelper.Wrap(await bob.RpcAsync("MatchlistRoulette", Search)));
        // Bob finds both tables, in the order they were created, and joins through the listed id
        // as a client would.
        Assert.Equal([tableId, spareId], listed.Select(l => l.MatchId));
        Assert.Null(await bob.JoinAsync(listed[0].MatchId));
        await TakeOverAsync(bob, 2000);

        // Index 1 is the second such message Alice receives; the first announced her own seat.
        var bobSeen = MatchJson.Parse<RoulettePlayerAvatarParsing>((await alice.WaitForAsync((long)MatchMessageType.OPCODE_SET_PLAYER, 1)).Body);
        var bobDisplayName = (await bob.AccountAsync())["user"]!["display_name"]!.GetValue<string>();
        // Seats count from 0, so the second player to sit has position 1.
        Assert.Equal((bob.Username, 1, 2000, "avatar3", bobDisplayName), (bobSeen.Username, bobSeen.Position, bobSeen.Coins, bobSeen.AvatarName, bobSeen.DisplayName));
        var opponents = OpponentsText.Read(MatchJson.Parse<PlayersParsing>((await bob.WaitForAsync((long)MatchMessageType.OPCODE_GET_OPPONENTS)).Body).Players);
        Assert.Equal(alice.UserId, Assert.Single(opponents).Id);

        int[] numbers = [];
        // The loop counter doubles as the message index: in round 2 each wait passes over the two
        // messages of the earlier rounds.
        for (var round = 0; round < 3; round++)
        {
            var opened = MatchJson.Parse<TableRootObject>((await alice.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, round)).Body);
            await bob.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, round);
            Assert.Equal(5, opened.MatchStartTimeRemaing - opened.ServerTime);

            await BetAsync(alice, TableLayout.RedSpot, 100);
            await BetAsync(alice, TableLayout.CellPosition(0), 10);
            await BetAsync(bob, TableLayout.FirstDozenSpot, 50);
            await bob.SendAsync(3002, OutgoingBodies.Bet(3002, [1, 5], 1010));   // not a split: refused
            // The refusal carries the position of the refused bet. Waiting for it also makes sure
            // the bet was handled while betting was still open.
            Assert.Equal("1010", (await bob.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips, round)).Body);
            await alice.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_BET_ANIMATION, round);

            // Moves the server's clock to the end of betting, so the test does not sit through the
            // five seconds.
            _server.Clock.Advance(TimeSpan.FromSeconds(5));
            var result = MatchJson.Parse<RouletteWheelobject>((await alice.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, round)).Body);
            await bob.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, round);
            // The hash was sent before any bet was placed; the seed revealed now must match both
            // that hash and the number.
            Assert.True(RoundSeed.Verify(result.RoundSeed, opened.RoundSeedHash, result.WheelNumber));
            Assert.Equal(opened.RoundId, result.RoundId);
            // Two bets from Alice and one from Bob. The refused one is neither won nor lost.
            Assert.Equal(3, result.Won!.Length + result.Lost!.Length);
            await alice.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT, round);
            await bob.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_WIN_AMOUNT, round);
            numbers = [.. numbers, result.WheelNumber];
            // The statistics must list the numbers of this table in playing order. Entries below
            // zero are left out of the comparison, while pocket 0 is kept.
            Assert.Equal(numbers, result.WheelNUMERstatistics!.Select(s => s.Number).Where(n => n >= 0));

            // With both players ready the next round opens, although the clock is not moved on to
            // the restart timeout of 30 seconds.
            await alice.SendAsync(MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
            await bob.SendAsync(MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        }
        // The fourth opening shows that the third round is over, so nobody leaves with bets still
        // to be settled.
        await alice.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, 3);

        await alice.SendAsync(MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());
        // Bob sees Alice go before he leaves himself, so her leave has been handled by then.
        await bob.WaitForAsync((long)MatchMessageType.OPCODE_LEAVE_PLAYER);
        await bob.SendAsync(MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());
        await alice.LeaveAsync();
        await bob.LeaveAsync();

        // Alice has 100 on red and 10 on 0: a red number gives 100 − 10 = 90, zero gives −100 +
        // 350 = 250, any other −110. Bob's 50 on the first dozen gives 100 or −50. Buy-ins are
        // missing because the leave returns them. Alice's first balance serves for both, as new
        // accounts start with the same coins.
        var expected = new Dictionary<string, long>
        {
            [alice.UserId] = startingCoins + numbers.Sum(n => (Wheel.IsRed(n) ? 100 : -100) + (n == 0 ? 350 : -10)),
            [bob.UserId] = startingCoins + numbers.Sum(n => n is >= 1 and <= 12 ? 100 : -50),
        };
        Assert.Equal(expected[alice.UserId], await alice.WalletCoinsAsync());
        Assert.Equal(expected[bob.UserId], await bob.WalletCoinsAsync());

        // Opened read-only beside the running server. Without pooling the file is released as soon
        // as the connection is disposed.
        await using var db = new SqliteConnection($"Data Source={Path.Combine(_server.DataDirectory, "roulette.db")};Mode=ReadOnly;Pooling=False");
        await db.OpenAsync();
        foreach (var (userId, coins) in expected)
        {
            Assert.Equal(coins, await ScalarAsync(db, "SELECT coins FROM users WHERE id = @u", userId));
            Assert.Equal(coins, await ScalarAsync(db, "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE user_id = @u AND table_id = ''", userId));
            // Buy-in, rounds and cash-out of a finished visit cancel out: 1000 + 90 − 1090 = 0.
            Assert.Equal(0, await ScalarAsync(db, "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE user_id = @u AND table_id <> ''", userId));
            Assert.Equal(0, await ScalarAsync(db, "SELECT COALESCE(SUM(amount), 0) FROM table_stacks WHERE user_id = @u", userId));
        }
        // The fourth round was opened but never settled, so it does not count. The parameter holds
        // a table id here, as ScalarAsync knows only one parameter name.
        Assert.Equal(3, await ScalarAsync(db, "SELECT COUNT(*) FROM settled_rounds WHERE table_id = @u", tableId));
    }

    [Fact]
    public async Task A_player_whose_wallet_is_below_the_minimum_buy_in_is_refused_as_out_of_chips()
    {
        await using var player = await SignInAsync("poor-");
        await player.ConnectAsync();
        // Both tables are created up front, so the later refusal can only concern the player's
        // coins and not a missing table.
        var first = await player.RpcAsync("createMatchRoulette", Search);
        var second = await player.RpcAsync("createMatchRoulette", Search);
        var coins = await player.WalletCoinsAsync();
        Assert.Null(await player.JoinAsync(first));

        await TakeOverAsync(player, (int)coins - 400);   // 400 stays in the wallet: below the minimum of 500
        // The seat announcement shows that the buy-in is through; read earlier, the wallet might
        // still be full.
        await player.WaitForAsync((long)MatchMessageType.OPCODE_SET_PLAYER);
        Assert.Equal(400, await player.WalletCoinsAsync());

        Assert.Equal("You are Out of Chips", await player.JoinAsync(second));
    }

    [Fact]
    public async Task A_player_whose_socket_drops_keeps_the_seat_and_gets_the_table_back_on_rejoin()
    {
        // Kept in a variable because the second sign-in must reach the same account.
        var device = "dropper-" + Guid.NewGuid().ToString("N");
        var first = await ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, device);
        await first.ConnectAsync();
        var tableId = await first.RpcAsync("createMatchRoulette", Search);
        Assert.Null(await first.JoinAsync(tableId));
        await TakeOverAsync(first, 1000);
        // BetAsync returns only after the table has acknowledged the bet, so it is on the table
        // when the socket closes.
        await BetAsync(first, TableLayout.RedSpot, 100);
        await first.DisposeAsync();   // the socket closes: the host tells the table the player left

        await using var again = await ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, device);
        Assert.Equal(first.UserId, again.UserId);
        await again.ConnectAsync();
        // No second buy-in follows: seat, coins and bet must all come from the table itself.
        Assert.Null(await again.JoinAsync(tableId));

        Assert.True(MatchJson.Parse<BoolParsing>((await again.WaitForAsync((long)MatchMessageType.OPCODE_PLAYER_IN_GAME)).Body).Status);
        var state = MatchJson.Parse<TableRootObject>((await again.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS)).Body);
        Assert.Equal(new TableBetState(TableLayout.RedSpot, 100), Assert.Single(state.TableBetState!));
        await again.SendAsync(MatchOpcodes.OPCODE_REQUEST_MATCH_STATE, OutgoingBodies.RequestMatchState());
        var seated = Assert.Single(MatchJson.Parse<RouletteGameState>((await again.WaitForAsync((long)MatchMessageType.OPCODE_SEND_MATCH_STATE)).Body).Players!);
        // Still seat 0, with 900 left because the 100 on red is still bet: 1000 − 100.
        Assert.Equal((again.Username, 0, 900), (seated.UserName, seated.SeatNumber, seated.Coins));
    }

    [Fact]
    public async Task Stopping_the_server_tells_the_table_and_returns_the_stacks_with_their_open_bets()
    {
        var device = "stopper-" + Guid.NewGuid().ToString("N");
        await using var player = await ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, device);
        await player.ConnectAsync();
        var coins = await player.WalletCoinsAsync();
        var tableId = await player.RpcAsync("createMatchRoulette", Search);
        Assert.Null(await player.JoinAsync(tableId));
        await TakeOverAsync(player, 1000);
        await BetAsync(player, TableLayout.RedSpot, 100);
        // Only the buy-in has left the wallet; the bet of 100 comes out of the stack.
        Assert.Equal(coins - 1000, await player.WalletCoinsAsync());

        await _server.RestartAsync(o => o.Extra["betting-seconds"] = "5");

        // Read from the old connection, which received the notice before the server went down.
        Assert.Equal("server shutting down", MatchJson.ParseJsonString((await player.WaitForAsync((long)MatchMessageType.BJ_OPCODE_GAME_PROBLEM)).Body));
        // The restarted server listens on a new port.
        await using var after = await ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, device);
        // The full amount is back: the 900 left in the stack and the open bet of 100.
        Assert.Equal(coins, await after.WalletCoinsAsync());
    }

    /// <summary>
    /// Convert.ToInt64 throws on a database NULL, which is what SUM gives over no rows; hence the
    /// COALESCE in the sums. A query that finds no row at all gives null and reads as 0.
    /// </summary>
    private static async Task<long> ScalarAsync(SqliteConnection db, string sql, string value)
    {
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("@u", value);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    private sealed record ListedTable
    {
        [JsonPropertyName("match_id")] public string MatchId { get; init; } = "";
    }
}
