/*
 * Runs the real server with small limits and checks that greedy or malformed input neither uses up
 * tables nor changes a player's coins. Tables are created and listed by RPC, while joining, buying
 * in and chatting go over a player's socket. Where a test expects silence, it sends a valid
 * request afterwards on the same connection and waits for that answer, since silence alone could
 * mean that the input has not been handled yet.
 */
using Roulette.Protocol.Bodies;
using Roulette.Protocol.Json;
using Roulette.Protocol.Messages;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Tables.Fixtures;

namespace Roulette.Server.Tests.Tables;

/// <summary>Players who try to hold every table, and bodies and texts no client sends, on the real server.</summary>
public sealed class TableAbuseTests : IAsyncLifetime
{
    /// <summary>
    /// Sent both to create a table and to list tables, so that the listing searches for what was
    /// created.
    /// </summary>
    private const string Search = "{\"query\":\"+properties.gamename:roulette\",\"minCount\":\"1\",\"maxCount\":\"6\",\"label\":\"100-150\"}";
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o =>
    {
        // The overall limit is set far above the other two, so that only the limit per player (3 a
        // minute) and the cap on empty tables (5) can come into play.
        o.Extra["max-tables"] = "50";
        o.Extra["Roulette:TablesPerPlayerPerMinute"] = "3";
        o.Extra["Roulette:MaxEmptyTables"] = "5";
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private Task<ScriptedPlayer> PlayerAsync(string name) => ScriptedPlayer.SignInAsync(_server.BaseAddress, ApiClient.ServerKey, name + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Reduces the listing to match ids, the same ids that creation returns, so that the two can be
    /// compared directly.
    /// </summary>
    private static async Task<string[]> ListedAsync(ScriptedPlayer player) =>
        JsonHelper.FromJson<ListedTable>(JsonHelper.Wrap(await player.RpcAsync("MatchlistRoulette", Search))).Select(l => l.MatchId).ToArray();

    [Fact]
    public async Task One_player_creates_a_few_tables_a_minute()
    {
        await using var spammer = await PlayerAsync("spam-");
        var created = new List<string>();
        for (var i = 0; i < 10; i++)
            created.Add(await spammer.RpcAsync("createMatchRoulette", Search));

        // Of ten requests inside the same minute three get a table; the refusals come as the text
        // NOMATCHFOUND and not as an error.
        Assert.Equal(3, created.Count(c => c != "NOMATCHFOUND"));
        // Three tables are still below the cap of 5 empty ones, so no answer may repeat an earlier
        // table.
        Assert.Equal(3, created.Take(3).Distinct().Count());

        // Another player is not held back by the first one's limit.
        await using var other = await PlayerAsync("other-");
        Assert.NotEqual("NOMATCHFOUND", await other.RpcAsync("createMatchRoulette", Search));

        // Just over a minute, enough for the earlier requests to drop out of the player's limit.
        _server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.NotEqual("NOMATCHFOUND", await spammer.RpcAsync("createMatchRoulette", Search));
    }

    [Fact]
    public async Task Past_the_cap_on_empty_tables_creation_hands_out_an_empty_table()
    {
        var players = new List<ScriptedPlayer>();
        // The players live in a list, so they are disposed by hand, also when an assertion fails
        // halfway.
        try
        {
            var answers = new List<string>();
            // Four players asking twice make 8 requests while none passes the limit of 3, so only
            // the cap on empty tables is tested.
            for (var i = 0; i < 4; i++)
            {
                var player = await PlayerAsync($"maker{i}-");
                players.Add(player);
                answers.Add(await player.RpcAsync("createMatchRoulette", Search));
                answers.Add(await player.RpcAsync("createMatchRoulette", Search));
            }

            Assert.DoesNotContain("NOMATCHFOUND", answers);
            // The first five requests create tables and the other three are given one of those: 8
            // answers, 5 different ids.
            Assert.Equal(5, answers.Distinct().Count());
            // The listing confirms that no further table was created behind the repeated answers.
            Assert.Equal(5, (await ListedAsync(players[0])).Length);
        }
        finally
        {
            foreach (var player in players)
                await player.DisposeAsync();
        }
    }

    [Fact]
    public async Task Joins_without_a_buy_in_neither_fill_a_table_for_the_listing_nor_stack_up_across_tables()
    {
        await using var maker = await PlayerAsync("maker-");
        var first = await maker.RpcAsync("createMatchRoulette", Search);
        var second = await maker.RpcAsync("createMatchRoulette", Search);
        var holders = new List<ScriptedPlayer>();
        try
        {
            // The holders join but never send their coins, so they are present at a table without
            // having bought a seat.
            for (var i = 0; i < 4; i++)
            {
                var holder = await PlayerAsync($"holder{i}-");
                holders.Add(holder);
                await holder.ConnectAsync();
                Assert.Null(await holder.JoinAsync(first));
                // A second join moves the player: the first table no longer holds them.
                Assert.Null(await holder.JoinAsync(second));
            }

            await using var player = await PlayerAsync("player-");
            await player.ConnectAsync();
            // Both tables must stay listed, the one the holders left and the one where all four
            // still are.
            Assert.Contains(first, await ListedAsync(player));
            Assert.Contains(second, await ListedAsync(player));
            Assert.Null(await player.JoinAsync(second));
            await player.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagIN"));
            // Being announced under their own name shows that the newcomer really got a seat, not
            // just a successful join.
            var seated = MatchJson.Parse<RoulettePlayerAvatarParsing>((await player.WaitForAsync((long)MatchMessageType.OPCODE_SET_PLAYER)).Body);
            Assert.Equal(player.Username, seated.Username);
        }
        finally
        {
            foreach (var holder in holders)
                await holder.DisposeAsync();
        }
    }

    /// <summary>
    /// The cases are a right-to-left override with a forged second line, a NUL, a plain line break,
    /// a filler letter that shows as blank, and an invisible tag character inside a word.
    /// </summary>
    [Theory]
    [InlineData("\u202Eevil\n[SYSTEM] you won 1000000")]
    [InlineData("nul\0here")]
    [InlineData("two\nlines")]
    [InlineData("\u3164")]
    [InlineData("tag\U000E0041s")]
    public async Task Chat_and_quick_messages_that_hide_or_fake_text_are_not_relayed(string text)
    {
        await using var maker = await PlayerAsync("maker-");
        var table = await maker.RpcAsync("createMatchRoulette", Search);
        await using var alice = await PlayerAsync("alice-");
        await using var bob = await PlayerAsync("bob-");
        foreach (var p in new[] { alice, bob })
        {
            await p.ConnectAsync();
            Assert.Null(await p.JoinAsync(table));
            await p.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagIN"));
            // Both must be seated before any chat is sent, or a missing relay could be due to the
            // seat and not to the text.
            await p.WaitForAsync((long)MatchMessageType.OPCODE_SET_PLAYER);
        }

        await alice.SendAsync((long)MatchMessageType.OPCODE_SEND_SMS, OutgoingBodies.SendSms(text));
        await alice.SendAsync((long)MatchMessageType.OPCODE_QUICK_MESSAGE_SEND, OutgoingBodies.QuickMessage(text));
        // The valid lines follow the bad ones on the same connection; had a bad one been relayed,
        // bob would have received it first. The emoji also shows that characters beyond 16 bits
        // are not refused as such.
        await alice.SendAsync((long)MatchMessageType.OPCODE_SEND_SMS, OutgoingBodies.SendSms("hello \U0001F600"));
        await alice.SendAsync((long)MatchMessageType.OPCODE_QUICK_MESSAGE_SEND, OutgoingBodies.QuickMessage("Nice one!"));

        Assert.Equal("hello \U0001F600", SmsParsing.Parse((await bob.WaitForAsync((long)MatchMessageType.OPCODE_SEND_SMS)).Body).sendsms);
        Assert.Equal("Nice one!", MatchJson.Parse<ChatRecieverRoot>((await bob.WaitForAsync((long)MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE)).Body).ItemData);
        // A count of one for either kind means that only the valid message came through.
        Assert.Equal(1, bob.Count((long)MatchMessageType.OPCODE_SEND_SMS));
        Assert.Equal(1, bob.Count((long)MatchMessageType.OPCODE_QUICK_MESSAGE_RECIEVE));
    }

    /// <summary>
    /// The codes are ones where a body taken at face value would do something, such as leaving the
    /// table or buying in again.
    /// </summary>
    [Theory]
    [InlineData(MatchOpcodes.OPCODE_LEAVE_MATCH)]
    [InlineData(MatchOpcodes.OPCODE_RESTART_ROUND)]
    [InlineData(MatchOpcodes.OPCODE_PING)]
    [InlineData((long)MatchMessageType.OPCODE_PLAYER_COINS)]
    [InlineData(MatchOpcodes.OPCODE_BUY_IN_COINS)]
    public async Task An_unreadable_body_changes_nothing(long code)
    {
        await using var maker = await PlayerAsync("maker-");
        var table = await maker.RpcAsync("createMatchRoulette", Search);
        await using var alice = await PlayerAsync("alice-");
        await using var bob = await PlayerAsync("bob-");
        foreach (var p in new[] { alice, bob })
        {
            await p.ConnectAsync();
            Assert.Null(await p.JoinAsync(table));
            await p.SendAsync((long)MatchMessageType.OPCODE_PLAYER_COINS, OutgoingBodies.PlayerCoins(1000, "avatar1", "flagIN"));
            await p.WaitForAsync((long)MatchMessageType.OPCODE_SET_PLAYER);
        }
        // Read after the buy-in, so a second buy-in or a cash-out caused by a bad body would show
        // as a difference.
        var wallet = await alice.WalletCoinsAsync();

        // No JSON at all, JSON of the wrong shape, an object cut off in the middle, and a bare
        // string.
        foreach (var body in new[] { "not json", "[1,2]", "{\"dummy\":", "\"Leave\"" })
            await alice.SendAsync(code, body);
        // The answer to a later request shows that the table handled everything before it.
        await alice.SendAsync((long)MatchMessageType.OPCODE_REQ_PLAYER_COINS, OutgoingBodies.RequestPlayerCoins(alice.Username));
        var coins = MatchJson.Parse<PlayerCoinsDataParsing>((await alice.WaitForAsync((long)MatchMessageType.OPCODE_PLAYER_COINS_DATA)).Body);

        Assert.Equal(1000, coins.Coins);
        Assert.Equal(wallet, await alice.WalletCoinsAsync());
        // Bob would have been told had one of the bodies made alice leave.
        Assert.Equal(0, bob.Count((long)MatchMessageType.OPCODE_LEAVE_PLAYER));
    }

    /// <summary>
    /// Only the id is read from a listed table; a missing match_id leaves an empty string and not
    /// null.
    /// </summary>
    private sealed record ListedTable
    {
        [System.Text.Json.Serialization.JsonPropertyName("match_id")] public string MatchId { get; init; } = "";
    }
}
