/*
 * Tests the remote calls a player makes from the lobby: version and time, free chips, rewarded
 * ads, avatar and flag selection, and chat and emoji packs. Each test signs in a new player with
 * 5000 coins and checks the reply, and most then read back the account, storage or the server's
 * own stores. Time limits are tested by advancing the shared server clock, never by waiting. The
 * clock is not put back, so tests compare against its current time and not a fixed one.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Data;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Http;

[Collection(SharedServerCollection.Name)]
public sealed class LobbyRpcTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    [Fact]
    public async Task Unknown_rpc_is_404_and_version_and_time_answer_as_the_client_reads_them()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.NotFound, (await client.RpcAsync(token, "no_such_rpc")).Status);
        // The same name as below in capitals, so rpc names are matched by exact case.
        Assert.Equal(HttpStatusCode.NotFound, (await client.RpcAsync(token, "GETAPPVERSION")).Status);

        var version = await client.RpcAsync(token, "getAppVersion");
        Assert.Equal(JsonValueKind.String, version.Json.ValueKind);
        Assert.Equal("1.0.0", version.Json.GetString());

        var time = await client.RpcAsync(token, "get_server_timestamp", "timestamp");
        // The reply is a bare integer, and it can be compared exactly because the server reads the
        // same test clock.
        Assert.Equal(_server.Clock.GetUtcNow().ToUnixTimeSeconds(), int.Parse(time.Text));
    }

    [Fact]
    public async Task Concurrent_free_chip_collections_credit_once_and_the_next_comes_after_the_interval()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();

        // Ten requests race for one collection. One is paid, 5000 + 500 = 5500, and the other nine
        // get 409 without touching the wallet.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => client.RpcAsync(token, "collect_free_chips", "collect_free_chips")));
        var credited = Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        Assert.Equal("5500", credited.Text);
        Assert.All(answers.Where(a => a != credited), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));

        var (userId, coins, metadata) = await client.ProfileAsync(token);
        Assert.Equal(5500, coins);
        var next = long.Parse(metadata.GetProperty("collectFreeChips").GetString()!);
        // Stored on the free-chips clock, two seconds ahead of the server time.
        Assert.Equal(_server.Clock.GetUtcNow().ToUnixTimeSeconds() + 2 + 14400, next);

        // The free-chips clock runs two seconds ahead, so those two seconds cancel out and the
        // wait is 14400 seconds of server time. After 14399 the call is still refused; one second
        // more and it pays, 5500 + 500 = 6000.
        _server.Clock.Advance(TimeSpan.FromSeconds(14399));
        Assert.Equal(HttpStatusCode.Conflict, (await client.RpcAsync(token, "collect_free_chips", "collect_free_chips")).Status);
        _server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("6000", (await client.RpcAsync(token, "collect_free_chips", "collect_free_chips")).Text);
        await AssertLedgerMatchesWallet(userId, 6000);
    }

    [Theory]
    [InlineData("{\"Value\":\"201\"}")]
    [InlineData("{\"Value\":\"-200\"}")]
    [InlineData("{\"Value\":\"200.0\"}")]
    [InlineData("{\"Value\":\" 200\"}")]
    [InlineData("{\"Value\":\"1000000\"}")]
    [InlineData("{\"Value\":200}")]
    [InlineData("{\"value\":\"200\"}")]
    [InlineData("{}")]
    [InlineData("200")]
    [InlineData("")]
    public async Task Watchads_refuses_anything_but_an_offered_reward(string payload)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        // The amount must be the exact text of an offered reward under the member "Value". A JSON
        // number, "200.0", a leading space and a lower-case member name all fail, although each
        // could be read as 200.
        var answer = await client.RpcAsync(token, "watchads", payload);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal(5000, (await client.ProfileAsync(token)).Coins);
    }

    [Fact]
    public async Task Watchads_credits_up_to_the_hourly_cap_then_again_an_hour_later()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        var expected = 5000L;
        // Twelve rewards of 200 reach the hourly cap and bring the wallet from 5000 to 7400. The
        // thirteenth call gets 429 and pays nothing.
        for (var i = 0; i < 12; i++)
        {
            expected += 200;
            var answer = await client.RpcAsync(token, "watchads", "{\"Value\":\"200\"}");
            Assert.Equal(expected.ToString(), answer.Text);
        }
        var capped = await client.RpcAsync(token, "watchads", "{\"Value\":\"200\"}");
        Assert.Equal(HttpStatusCode.TooManyRequests, capped.Status);
        Assert.Equal(expected, (await client.ProfileAsync(token)).Coins);

        // One second past the hour, so the earlier rewards no longer count against the cap and the
        // wallet reaches 7600.
        _server.Clock.Advance(TimeSpan.FromSeconds(3601));
        Assert.Equal((expected + 200).ToString(), (await client.RpcAsync(token, "watchads", "{\"Value\":\"200\"}")).Text);
        await AssertLedgerMatchesWallet((await client.ProfileAsync(token)).UserId, expected + 200);
    }

    [Theory]
    [InlineData("SelectInGameCurrencyAvatar", "AVATARNAME", "avatar5", "Avatars", "avatars", "avatarName", "avatar1")]
    [InlineData("UpdatePlayerProfileFlag", "FlagName", "india", "Flags", "flags", "flagName", null)]
    public async Task Selecting_makes_the_new_one_selected_and_the_old_one_owned(string rpc, string member, string name, string collection, string key, string field, string? first)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        var (userId, _, metadata) = await client.ProfileAsync(token);
        // Every account starts with avatar1, but the starting flag varies, so for flags it is read
        // from the new player's metadata.
        var original = first ?? metadata.GetProperty(field).GetString()!;

        var answer = await client.RpcAsync(token, rpc, JsonSerializer.Serialize(new Dictionary<string, string> { [member] = name }));
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        // The reply is the coin balance, still 5000, so selecting costs nothing.
        Assert.Equal("5000", answer.Text);

        var states = await AccountAndStorageTests.Bundles(client, token, collection, key, userId);
        Assert.Equal("Selected", states[name]);
        // An item that has once been selected goes to Purchased, not back to Neutral, when another
        // takes its place.
        Assert.Equal("Purchased", states[original]);
        Assert.Single(states.Values, s => s == "Selected");
        // The choice is held in two places, the stored bundle list and the profile metadata, and
        // both must agree.
        Assert.Equal(name, (await client.ProfileAsync(token)).Metadata.GetProperty(field).GetString());

        // Back to the first: it is selected again and the other stays owned.
        await client.RpcAsync(token, rpc, JsonSerializer.Serialize(new Dictionary<string, string> { [member] = original }));
        states = await AccountAndStorageTests.Bundles(client, token, collection, key, userId);
        Assert.Equal("Selected", states[original]);
        Assert.Equal("Purchased", states[name]);
    }

    [Theory]
    [InlineData("SelectInGameCurrencyAvatar", "{\"AVATARNAME\":\"avatar9\"}")]
    [InlineData("SelectInGameCurrencyAvatar", "{\"AVATARNAME\":\"Avatar2\"}")]
    [InlineData("SelectInGameCurrencyAvatar", "{\"FlagName\":\"avatar2\"}")]
    [InlineData("SelectInGameCurrencyAvatar", "avatar2")]
    [InlineData("UpdatePlayerProfileFlag", "{\"FlagName\":\"atlantis\"}")]
    [InlineData("UpdatePlayerProfileFlag", "{\"FlagName\":[\"india\"]}")]
    [InlineData("buymessages", "{\"MessagePack\":\"chatpack5\"}")]
    [InlineData("buyemojies", "{\"EmojiePack\":\"fruite8\"}")]
    [InlineData("buyemojies", "{}")]
    public async Task Unknown_names_and_bad_payloads_are_refused_and_change_nothing(string rpc, string payload)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        // The whole account answer is compared before and after, so a change to the coins, the
        // name or the metadata would be noticed.
        var before = (await client.AccountAsync(token)).Text;
        var answer = await client.RpcAsync(token, rpc, payload);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.False(string.IsNullOrWhiteSpace(answer.Message));
        Assert.Equal(before, (await client.AccountAsync(token)).Text);
    }

    [Fact]
    public async Task Chat_packs_and_emoji_items_are_recorded()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await client.RpcAsync(token, "buymessages", "{\"MessagePack\":\"chatpack3\"}")).Status);
        // Buying the same pack again succeeds too, yet the store must list it only once.
        Assert.Equal(HttpStatusCode.OK, (await client.RpcAsync(token, "buymessages", "{\"MessagePack\":\"chatpack3\"}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.RpcAsync(token, "buyemojies", "{\"EmojiePack\":\"fruite4\"}")).Status);
        var userId = (await client.ProfileAsync(token)).UserId;
        // Read straight from the server's service container, since this test is after what was
        // recorded and not what a reply says.
        var repository = _server.Services.GetRequiredService<IUnlockStore>();
        Assert.Equal(["chatpack3"], await repository.UnlocksAsync(userId, "chat pack"));
        Assert.Equal(["fruite4"], await repository.UnlocksAsync(userId, "emoji item"));
    }

    /// <summary>
    /// Checks the ledger against the wallet in two ways: the changes must add up to the balance,
    /// and the last row must carry it. The starting 5000 coins therefore need a ledger row of their
    /// own, as in 5000 + 500 + 500 = 6000.
    /// </summary>
    private async Task AssertLedgerMatchesWallet(string userId, long wallet)
    {
        var ledger = await _server.Services.GetRequiredService<ILedger>().LedgerAsync(userId);
        var walletRows = ledger.Where(r => r.TableId == "").ToList();
        Assert.Equal(wallet, walletRows.Sum(r => r.Delta));
        // This relies on the ledger listing its rows oldest first.
        Assert.Equal(wallet, walletRows[^1].BalanceAfter);
    }
}
