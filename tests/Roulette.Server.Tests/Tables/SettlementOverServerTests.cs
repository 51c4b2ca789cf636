/*
 * Proves over a live connection that a table keeps serving messages while its round waits to be
 * written. InitializeAsync starts the server with a HeldSettlementBank put in by its service
 * callback, which also fills _bank. The test seats two players, bets, and moves the server's clock
 * to close the betting. It then sends requests while the write is held, calls Release, and reads
 * the result. The order matters: the requests prove something only between the hold and the
 * release.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Protocol.Table;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

/// <summary>
/// A table on the real server whose round's write to the real SQLite bank the test holds: the match's turn is
/// free meanwhile (a bet is refused and answered, a timer asked for comes back, chat is relayed), and the result
/// comes once the write has landed.
/// </summary>
public sealed class SettlementOverServerTests : IAsyncLifetime
{
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
    private TestServer _server = null!;
    private HeldSettlementBank _bank = null!;

    /// <summary>
    /// _bank is assigned inside the Register callback, so it is usable only once the server has
    /// built its services.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        // The test advances the clock by these same 5 seconds to close the betting; change both
        // together.
        o.Extra["betting-seconds"] = "5";
        o.Extra["restart-timeout-seconds"] = "30";
        // A callback already present on the options is kept and run first, since assigning
        // ConfigureServices would otherwise drop it.
        var earlier = o.ConfigureServices;
        o.ConfigureServices = services =>
        {
            earlier?.Invoke(services);
            HeldSettlementBank.Register(services, bank => _bank = bank);
        };
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The random suffix gives each sign-in its own device id, so runs and players do not share an
    /// account.
    /// </summary>
    private Task<ScriptedPlayer> SignInAsync(string device) => ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, device + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The bet message carries no chip value, so the chip has to be selected first on the same
    /// connection. The position must exist in the layout: an unknown one gives null and fails on
    /// the next use of spot.
    /// </summary>
    private static async Task BetAsync(ScriptedPlayer player, int spotPosition, int chip)
    {
        await player.SendAsync((long)MatchMessageType.ROULETTE_OPCODE_Selected_Chips, OutgoingBodies.SelectedChips(chip));
        var spot = TableLayout.FindSpot(spotPosition)!;
        await player.SendAsync(spot.Opcode, OutgoingBodies.Bet(spot.Opcode, spot.Numbers, spot.Position));
    }

    [Fact]
    public async Task While_the_write_is_held_the_table_answers_at_once_and_the_result_follows_the_write()
    {
        await using var alice = await SignInAsync("alice-");
        await using var bob = await SignInAsync("bob-");
        await alice.ConnectAsync();
        await bob.ConnectAsync();
        // Read before the buy-in, so that later wallet checks are relative and do not depend on
        // what a new account starts with.
        var coins = await alice.WalletCoinsAsync();
        var tableId = await alice.RpcAsync("createMatchRoulette", Search);
        Assert.Null(await alice.JoinAsync(tableId));
        await alice.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagIN"));
        Assert.Null(await bob.JoinAsync(tableId));
        await bob.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagIN"));
        await alice.WaitForAsync((long)MatchMessageType.OPCODE_BEFORE_MATCH_PARAMS);
        await BetAsync(alice, TableLayout.RedSpot, 100);
        await BetAsync(alice, TableLayout.BlackSpot, 100);
        await alice.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RecievedPlayerBet, 1);

        // Taken before the clock moves, so that the write caused by this closing is the one waited
        // for.
        var held = _bank.NextHeld;
        _server.Clock.Advance(TimeSpan.FromSeconds(5));
        // From here the round is closed but not recorded, the state the following requests need.
        await held.WaitAsync(ScriptedPlayer.Limit);

        // Every one of these waits for its answer from the match: a turn that awaited the write would answer none.
        await BetAsync(alice, TableLayout.EvenSpot, 100);
        // A refused bet is answered with the spot's position as the whole body, which tells the
        // client which chips to take back.
        Assert.Equal(TableLayout.EvenSpot.ToString(System.Globalization.CultureInfo.InvariantCulture),
            (await alice.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_Undo_Chips)).Body);
        await bob.SendAsync((long)MatchMessageType.ROULETTE_OPCODE_REQUEST_ONLY_TIMER, OutgoingBodies.RequestOnlyTimer());
        // A remaining time of 0 says that no round is open for bets.
        Assert.Equal(0, MatchJson.Parse<BeforeMatchParamsParsing>((await bob.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_REQUEST_BET_TIMER)).Body).MatchStartTimeRemaing);
        await bob.SendAsync((long)MatchMessageType.OPCODE_SEND_SMS, OutgoingBodies.SendSms("spin it"));
        await alice.WaitForAsync((long)MatchMessageType.OPCODE_SEND_SMS);
        Assert.Equal(0, alice.Count((long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION));
        // The wallet is down by the 1000 buy-in alone; the pending round shows up nowhere in it,
        // and reading it does not wait for the held write.
        Assert.Equal(coins - 1000, await alice.WalletCoinsAsync());

        _bank.Release();
        var result = MatchJson.Parse<RouletteWheelobject>((await alice.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION)).Body);
        await bob.WaitForAsync((long)MatchMessageType.ROULETTE_OPCODE_RESULT_EVALUATION);
        // Red and black, 100 each: a red or black number nets 0, a green one loses both.
        var net = result.WheelNumber is 0 or 37 ? -200 : 0;
        // With 17 the two bets cancel and the stack stays 1000; with 0 or 37 it is 1000 - 200 =
        // 800.
        Assert.Equal(1000 + net, result.PlayersCoins!.Single(c => c.Username == alice.Username).Coins);

        await alice.SendAsync(MatchOpcodes.OPCODE_LEAVE_MATCH, OutgoingBodies.LeaveMatch());
        // Bob's notice of the departure is awaited before the wallet is read, so that the cash-out
        // has had its turn.
        await bob.WaitForAsync((long)MatchMessageType.OPCODE_LEAVE_PLAYER);
        Assert.Equal(coins + net, await alice.WalletCoinsAsync());
    }
}
