/*
 * Plays rounds over real connections against a started server, then compares what was announced
 * with what was stored. SeatedAsync signs a player in and buys chips, PlayRoundAsync takes a table
 * through one round by moving the server's clock, and RoundsAsync reads the history over HTTP.
 * Messages are awaited by a zero-based index per opcode, so rounds must be played in order and
 * numbered from 0. The longest test also opens the SQLite file directly and recomputes hashes and
 * numbers from the stored seeds.
 */
using Microsoft.Data.Sqlite;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Rounds;
using Roulette.Protocol.Table;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

/// <summary>Settled rounds kept in the real server's SQLite file and read back through <c>GET /v1/rounds</c>.</summary>
public sealed class RoundHistoryOverServerTests : IAsyncLifetime
{
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// per test case, so a server is not shared between cases.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        // PlayRoundAsync advances the clock by the same 5 seconds to close betting; change both
        // together.
        o.Extra["betting-seconds"] = "5";
        o.Extra["tick-rate"] = "100";
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<ScriptedPlayer> SeatedAsync(string device, string? tableId, int buyIn)
    {
        // The random suffix gives each call its own device id, so two players with the same prefix
        // stay separate.
        var player = await ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, device + Guid.NewGuid().ToString("N"));
        await player.ConnectAsync();
        // A null table id means create one; passing the first player's MatchId seats the next
        // player at the same table.
        tableId ??= await player.RpcAsync("createMatchRoulette", Search);
        Assert.Null(await player.JoinAsync(tableId));
        await player.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(buyIn, "avatar1", "usa"));
        // Returning only after this message means the buy-in has been answered before the caller
        // places a bet.
        await player.WaitForAsync((long)MatchMessageType.OPCODE_SET_PLAYER);
        return player;
    }

    private static async Task BetAsync(ScriptedPlayer player, int spotPosition)
    {
        var spot = TableLayout.FindSpot(spotPosition)!;
        // Counted before sending, because the count is the index of the answer still to come: with
        // 2 answers already in, the wait is for index 2. Counted afterwards, a fast answer would
        // be included and the wait would be for one more.
        var answered = player.Count((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet);
        await player.SendAsync(spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
        await player.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet, answered);
    }

    /// <summary>Plays one round: the players bet, the clock passes the close, everyone watches the result and asks for the next.</summary>
    private async Task<(TableRootObject Opened, RouletteWheelobject Result)> PlayRoundAsync(int round, ScriptedPlayer[] seated, params (ScriptedPlayer Player, int Spot)[] bets)
    {
        var first = seated[0];
        // The round number serves as the index of the opening message: round 0 reads the first one
        // the player received.
        var opened = MatchJson.Parse<TableRootObject>((await first.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, round)).Body);
        foreach (var (player, spot) in bets)
        {
            // Each bet is answered before the clock moves, so none can arrive after the close.
            await BetAsync(player, spot);
        }
        _server.Clock.Advance(TimeSpan.FromSeconds(5));
        var result = MatchJson.Parse<RouletteWheelobject>((await first.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, round)).Body);
        // Everyone must have this round's result before asking for the next, and everyone seated
        // asks, including those who placed no bet.
        foreach (var player in seated)
        {
            await player.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION, round);
            await player.SendAsync(MatchOpcodes.OPCODE_RESTART_ROUND, OutgoingBodies.RestartRound());
        }
        return (opened, result);
    }

    private static async Task<IReadOnlyList<PlayedRound>> RoundsAsync(ScriptedPlayer player, string query = "")
    {
        var (status, body) = await player.RoundsAsync(query);
        // The status and body go into the failure message, so a refused request shows its reason.
        Assert.True(status == 200, $"{status} {body}");
        return RoundHistoryJson.Read(body);
    }

    [Fact]
    public async Task Each_player_reads_only_their_own_rounds_newest_first_with_bets_payouts_and_stacks()
    {
        await using var ann = await SeatedAsync("ann-", null, 1000);
        await using var bob = await SeatedAsync("bob-", ann.MatchId, 2000);
        ScriptedPlayer[] table = [ann, bob];

        var results = new List<RouletteWheelobject>();
        // Both players bet in round 0, just ann in round 1 and just bob in round 2. Newest first,
        // ann's history must be rounds 1 and 0, and bob's 2 and 0.
        results.Add((await PlayRoundAsync(0, table, (ann, TableLayout.RedSpot), (ann, TableLayout.CellPosition(17)), (bob, TableLayout.FirstDozenSpot))).Result);
        results.Add((await PlayRoundAsync(1, table, (ann, TableLayout.OddSpot))).Result);
        results.Add((await PlayRoundAsync(2, table, (bob, TableLayout.FiveNumbersSpot))).Result);
        // Index 3 is the fourth opening, so the three played rounds are over before the history is
        // read.
        await ann.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS, 3);

        var annRounds = await RoundsAsync(ann);
        Assert.Equal([results[1].RoundId, results[0].RoundId], annRounds.Select(r => r.RoundId));
        var bobRounds = await RoundsAsync(bob, "?limit=100");
        Assert.Equal([results[2].RoundId, results[0].RoundId], bobRounds.Select(r => r.RoundId));
        Assert.Equal([results[1].RoundId], (await RoundsAsync(ann, "?limit=1")).Select(r => r.RoundId));

        // The first round as ann's ledger saw it: two 10-coin bets, each paid by the stored number.
        var first = annRounds[1];
        // The number is not scripted here, so the expected payouts are worked out from the one
        // announced.
        var n = results[0].WheelNumber;
        Assert.Equal((ann.MatchId, n, results[0].RoundSeed, 0), (first.TableId, first.Number, first.Seed, first.Seat));
        Assert.Equal(RoundSeed.Hash(Convert.FromHexString(first.Seed)), first.SeedHash);
        Assert.Equal([(TableLayout.RedSpot, 3009, 10L, Wheel.IsRed(n) ? 20L : 0L), (TableLayout.CellPosition(17), 3001, 10L, n == 17 ? 360L : 0L)],
            first.Bets.Select(b => (b.Spot, b.Kind, b.Chip, b.Paid)));
        Assert.Equal(1000, first.StackBefore);
        // Both stakes leave the stack and the payouts come back. On 17, a black number, red pays 0
        // and the straight bet 360, so the stack ends at 1000 - 20 + 360 = 1340.
        Assert.Equal(1000 - 20 + first.Paid, first.StackAfter);
        // Nothing may change ann's stack between her two rounds.
        Assert.Equal(first.StackAfter, annRounds[0].StackBefore);
        // The seat's stack the result reported is the stored one after the round.
        Assert.Equal(annRounds[0].StackAfter, results[1].PlayersCoins!.Single(c => c.Username == ann.Username).Coins);
        // 37 stands for 00, so this is the five-number bet 0-00-1-2-3.
        Assert.Equal([0, 1, 2, 3, 37], bobRounds[0].Bets.Single().Numbers.Order());
        // The table's numbers, oldest first, are every recorded round's, whoever bet.
        var (status, body) = await bob.GetAsync($"/v1/tables/{ann.MatchId}/numbers?limit=500");
        Assert.Equal(200, status);
        Assert.Equal($"{{\"numbers\":[{string.Join(",", results.Select(r => r.WheelNumber))}]}}", body);
        // The limit here is inclusive at 500, accepted above, and 501 is refused.
        Assert.Equal(400, (await bob.GetAsync($"/v1/tables/{ann.MatchId}/numbers?limit=501")).Status);
    }

    /// <summary>
    /// Covers both sides of the range 1 to 100, text, a fraction, an empty value, a repeated
    /// parameter and a number too large for a 64-bit integer. None may be clamped or replaced by a
    /// default.
    /// </summary>
    [Theory]
    [InlineData("?limit=0")]
    [InlineData("?limit=101")]
    [InlineData("?limit=-1")]
    [InlineData("?limit=ten")]
    [InlineData("?limit=1.5")]
    [InlineData("?limit=")]
    [InlineData("?limit=1&limit=2")]
    [InlineData("?limit=99999999999999999999")]
    public async Task A_bad_limit_is_refused_with_a_clear_error(string query)
    {
        // Signing in is enough: the request needs a session but no seat at a table.
        await using var player = await ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, "limit-" + Guid.NewGuid().ToString("N"));

        var (status, body) = await player.RoundsAsync(query);

        Assert.Equal(400, status);
        Assert.Contains("must be a whole number from 1 to 100", body);
    }

    /// <summary>
    /// The cases are no header, a bearer token that is not a session, and a different scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer not-a-token")]
    [InlineData("Basic c2VydmVyLWtleTo=")]
    public async Task Rounds_are_refused_without_a_valid_session(string? authorization)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TestServer.Limit };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/rounds");
        if (authorization is not null)
        {
            // Adds the header as raw text, so the client's own format check cannot reject a value
            // before the server sees it.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await http.SendAsync(request);

        Assert.Equal(401, (int)response.StatusCode);
    }

    [Fact]
    public async Task Over_a_thousand_rounds_every_stored_seed_hashes_to_its_commitment_and_gives_its_number()
    {
        const int rounds = 1000;
        await using var player = await SeatedAsync("long-", null, 100_000);
        await player.SendAsync((long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(5));
        // Keeps what was announced during play, keyed by round id. Add throws on a repeated key,
        // so a reused round id fails the test.
        var commitments = new Dictionary<string, (string Hash, int Number)>();
        for (var round = 0; round < rounds; round++)
        {
            var (opened, result) = await PlayRoundAsync(round, [player], (player, TableLayout.RedSpot));
            // The hash comes from the opening and the number from the result; they can be paired
            // only if both belong to one round.
            Assert.Equal(opened.RoundId, result.RoundId);
            commitments.Add(opened.RoundId, (opened.RoundSeedHash, result.WheelNumber));
        }

        // ReadOnly mode fails on a missing file instead of creating one, and without pooling the
        // file handle is released with the connection.
        await using var db = new SqliteConnection($"Data Source={Path.Combine(_server.DataDirectory, "roulette.db")};Mode=ReadOnly;Pooling=False");
        await db.OpenAsync();
        await using var command = db.CreateCommand();
        command.CommandText = "SELECT round_id, seed, seed_hash, number FROM round_results WHERE table_id = @t";
        command.Parameters.AddWithValue("@t", player.MatchId);
        await using var reader = await command.ExecuteReaderAsync();
        var stored = 0;
        while (await reader.ReadAsync())
        {
            var seed = Convert.FromHexString(reader.GetString(1));
            // The indexer throws if a stored round was never announced to the player.
            var (hash, number) = commitments[reader.GetString(0)];
            Assert.Equal(hash, reader.GetString(2));
            Assert.Equal(hash, RoundSeed.Hash(seed));
            Assert.Equal(number, reader.GetInt32(3));
            // The number must follow from the seed alone, so a player given the seed can repeat
            // the check.
            Assert.Equal(number, RoundSeed.DeriveNumber(seed));
            stored++;
        }
        // Without this count the loop would also pass on an empty table.
        Assert.Equal(rounds, stored);
        // With 1000 rounds stored, the page still stops at the requested 100.
        Assert.Equal(100, (await RoundsAsync(player, "?limit=100")).Count);
    }
}
