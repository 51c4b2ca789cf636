/*
 * Exercises the daily loss limit from the HTTP call that sets it to the table that refuses a bet.
 * The table tests sign in a scripted player, connect, create and join a match, send the coins and
 * then bet, reading the outcome from the messages that come back. The other tests only set and
 * read the limit over HTTP, one of them moving the server's clock across midnight. xUnit makes a
 * new instance per test, so each has its own server and clock.
 */
using System.Net;
using System.Text.Json;
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Limits;

/// <summary>The daily loss limit on the real server: set over HTTP, kept in SQLite, enforced by the table.</summary>
public sealed class LossLimitOverServerTests : IAsyncLifetime
{
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; null! only quiets the
    /// nullable check.
    /// </summary>
    private TestServer _server = null!;
    private ApiClient _api = null!;

    public async Task InitializeAsync()
    {
        // The table tests expect stakes of successive bets to add up, so betting has to stay open
        // while they are sent.
        _server = await TestServer.StartAsync(o => o.Extra["betting-seconds"] = "30");
        _api = new ApiClient(_server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        _api.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Returns the answer whatever its status, so callers can check refusals too. WaitAsync turns a
    /// hanging request into a TimeoutException.
    /// </summary>
    private Task<ApiClient.Answer> SetAsync(string token, string body)
        => _api.SendAsync(HttpMethod.Put, "v1/account/loss-limit", body, ApiClient.Bearer(token)).WaitAsync(TestServer.Limit);

    private async Task<JsonElement> GetAsync(string token)
        => (await _api.SendAsync(HttpMethod.Get, "v1/account/loss-limit", null, ApiClient.Bearer(token)).WaitAsync(TestServer.Limit)).Json;

    [Fact]
    public async Task Bets_past_the_limit_are_refused_with_the_reason_and_a_bet_up_to_it_is_taken()
    {
        await using var alice = await ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, "alice-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(HttpStatusCode.OK, (await SetAsync(alice.Token, "{\"limit\":150}")).Status);
        await alice.ConnectAsync();
        var tableId = await alice.RpcAsync("createMatchRoulette", Search);
        Assert.Null(await alice.JoinAsync(tableId));
        await alice.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagFR"));
        // Betting starts only after this message has arrived, so the table has dealt with the join
        // and the coins first.
        await alice.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS);

        // The bet message carries the spot but no amount; the stake is the chip selected last, so
        // the selection must be sent first.
        async Task BetAsync(int spotPosition, int chip)
        {
            await alice.SendAsync((long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(chip));
            var spot = TableLayout.FindSpot(spotPosition)!;
            await alice.SendAsync(spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
        }

        await BetAsync(TableLayout.RedSpot, 100);
        await BetAsync(TableLayout.BlackSpot, 50);
        // The body is the running total of stakes, and the index counts from zero: the second
        // message follows the second bet, 100 + 50 = 150, which exactly meets the limit.
        Assert.Equal("150", (await alice.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet, 1)).Body);
        await BetAsync(TableLayout.OddSpot, 5);

        // A refused bet brings two messages: one naming the spot whose chips go back, and a notice
        // giving the reason as a JSON string. The player has 1000 coins, so only the limit stands
        // in the way of these 5.
        Assert.Equal(TableLayout.OddSpot.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (await alice.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips)).Body);
        var notice = MatchJson.Parse<string>((await alice.WaitForAsync(MatchOpcodes.OPCODE_TABLE_NOTICE)).Body);
        Assert.Contains("loss limit", notice, StringComparison.OrdinalIgnoreCase);

        // Lowered below the stakes already down: the next bet is refused at once; undoing one makes room.
        await SetAsync(alice.Token, "{\"limit\":100}");
        await BetAsync(TableLayout.OddSpot, 5);
        await alice.WaitForAsync(MatchOpcodes.OPCODE_TABLE_NOTICE, 1);
        // The undo takes back the 50 on black, leaving 100. Index 2 is the third total, which also
        // shows that neither refused bet sent one.
        await alice.SendAsync(MatchOpcodes.OPCODE_UNDO_BET, OutgoingBodies.GetOpponents());
        Assert.Equal("100", (await alice.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet, 2)).Body);
    }

    [Fact]
    public async Task A_limit_set_after_bets_without_one_holds_for_the_next_bet()
    {
        await using var bob = await ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, "bob-" + Guid.NewGuid().ToString("N"));
        await bob.ConnectAsync();
        var tableId = await bob.RpcAsync("createMatchRoulette", Search);
        Assert.Null(await bob.JoinAsync(tableId));
        await bob.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagFR"));
        await bob.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS);
        await bob.SendAsync((long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(100));
        var red = TableLayout.FindSpot(TableLayout.RedSpot)!;
        await bob.SendAsync(red.Opcode, OutgoingBodies.Bet(red.Opcode, red.Numbers, red.Position));
        Assert.Equal("100", (await bob.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet)).Body);

        // The bet above found no limit; the one set now is what the next bet meets.
        Assert.Equal(HttpStatusCode.OK, (await SetAsync(bob.Token, "{\"limit\":150}")).Status);
        var black = TableLayout.FindSpot(TableLayout.BlackSpot)!;
        // The chip of 100 is still selected. With 100 on red, a limit of 150 leaves 50, so this
        // bet is refused.
        await bob.SendAsync(black.Opcode, OutgoingBodies.Bet(black.Opcode, black.Numbers, black.Position));
        Assert.Equal(TableLayout.BlackSpot.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (await bob.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips)).Body);
        Assert.Contains("loss limit", MatchJson.Parse<string>((await bob.WaitForAsync(MatchOpcodes.OPCODE_TABLE_NOTICE)).Body), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task A_lower_limit_holds_at_once_and_a_higher_one_from_the_next_utc_day()
    {
        var token = await _api.NewPlayerAsync().WaitAsync(TestServer.Limit);
        Assert.Equal(JsonValueKind.Null, (await GetAsync(token)).GetProperty("limit").ValueKind);

        Assert.Equal(500, (await SetAsync(token, "{\"limit\":500}")).Json.GetProperty("limit").GetInt64());
        Assert.Equal(200, (await SetAsync(token, "{\"limit\":200}")).Json.GetProperty("limit").GetInt64());
        var raised = (await SetAsync(token, "{\"limit\":900}")).Json;
        Assert.Equal((200, 900), (raised.GetProperty("limit").GetInt64(), raised.GetProperty("pending_limit").GetInt64()));
        // Taken from the server's clock, since the test moves that one and the machine's date may
        // differ.
        var tomorrow = DateOnly.FromDateTime(_server.Clock.GetUtcNow().UtcDateTime).AddDays(1);
        Assert.Equal(tomorrow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), raised.GetProperty("pending_from").GetString());

        // These steps need a clock that starts between 12:00 and 13:00 UTC: 11 hours later it is
        // still the same day, and one more hour reaches the next. Another starting hour would
        // break the test.
        _server.Clock.Advance(TimeSpan.FromHours(11));
        Assert.Equal(200, (await GetAsync(token)).GetProperty("limit").GetInt64());
        _server.Clock.Advance(TimeSpan.FromHours(1));
        var next = await GetAsync(token);
        Assert.Equal(900, next.GetProperty("limit").GetInt64());
        // Once the raise is in force the property is left out altogether; a null would read as a
        // waiting removal of the limit.
        Assert.False(next.TryGetProperty("pending_limit", out _));
    }

    /// <summary>
    /// An empty object is refused although an explicit null is a valid request, so a forgotten
    /// limit can't lift one. An unknown property spoils an otherwise good body, and 3000000000 is
    /// more than a 32-bit integer holds.
    /// </summary>
    [Theory]
    [InlineData("{\"limit\":0}")]
    [InlineData("{\"limit\":-1}")]
    [InlineData("{\"limit\":2.5}")]
    [InlineData("{\"limit\":\"100\"}")]
    [InlineData("{\"limit\":3000000000}")]
    [InlineData("{}")]
    [InlineData("{\"limit\":100,\"coins\":5}")]
    [InlineData("not json")]
    public async Task A_bad_limit_is_refused_and_changes_nothing(string body)
    {
        var token = await _api.NewPlayerAsync().WaitAsync(TestServer.Limit);
        // A known limit comes first so that a change would show: if the body with 100 and coins
        // were applied, the lowering would hold at once and the last read would give 100, not 300.
        await SetAsync(token, "{\"limit\":300}");

        var answer = await SetAsync(token, body);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.False(string.IsNullOrEmpty(answer.Message));
        Assert.Equal(300, (await GetAsync(token)).GetProperty("limit").GetInt64());
    }
}
