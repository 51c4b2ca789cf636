/*
 * Exercises the account and storage endpoints over HTTP against the shared test server. Each test
 * makes its own new players, so accounts left by other tests do not matter. The tests cover the
 * starting state of an account, display name changes, the rule that storage shows a caller only
 * their own objects, and the refusal of bad or oversized requests. Wallet, metadata and storage
 * values arrive as JSON text inside JSON, so they are parsed a second time before being checked.
 */
using System.Net;
using System.Text.Json;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Http;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. The clock that
/// LobbyRpcTests advances therefore stays put while a test here compares times with it.
/// </summary>
[Collection(SharedServerCollection.Name)]
public sealed class AccountAndStorageTests(SharedServer shared)
{
    /// <summary>
    /// These 27 names are compared with the server's list in this order and with exactly this
    /// spelling, so tidying a name here breaks the match.
    /// </summary>
    private static readonly string[] _flags =
    [
        "bangladesh", "belgium", "canada", "cuba", "czechrepublic", "denmark", "finland", "france", "germany",
        "iceland", "india", "indonasia", "ireland", "jamaica", "jpan", "netherlands", "norway", "pakistan", "poland",
        "russia", "slovakia", "spain", "sweeden", "thailand", "tunsania", "uk", "usa",
    ];

    private readonly TestServer _server = shared.Server;

    [Fact]
    public async Task A_new_account_has_its_coins_profile_metadata_and_lists()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        var account = (await client.AccountAsync(token)).Json;
        var user = account.GetProperty("user");
        Assert.StartsWith("player", user.GetProperty("username").GetString());
        Assert.False(string.IsNullOrWhiteSpace(user.GetProperty("display_name").GetString()));
        Assert.Equal(5000, JsonDocument.Parse(account.GetProperty("wallet").GetString()!).RootElement.GetProperty("coins").GetInt64());

        var metadata = JsonDocument.Parse(user.GetProperty("metadata").GetString()!).RootElement;
        Assert.Equal("avatar1", metadata.GetProperty("avatarName").GetString());
        var flag = metadata.GetProperty("flagName").GetString()!;
        // The starting flag may differ between accounts, so the test accepts any listed one and
        // then expects that same flag to be the selected one in storage.
        Assert.Contains(flag, _flags);
        var now = _server.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Whole seconds as text, due at once.
        Assert.True(long.Parse(metadata.GetProperty("collectFreeChips").GetString()!) <= now);
        Assert.True(long.TryParse(metadata.GetProperty("spinningWheelTimer").GetString(), out _));

        var userId = user.GetProperty("id").GetString()!;
        var avatars = await Bundles(client, token, "Avatars", "avatars", userId);
        // The sequences are compared in order, so this fixes the order of the bundles as well as
        // their names.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "avatar" + i), avatars.Keys);
        Assert.Equal("Selected", avatars["avatar1"]);
        Assert.All(avatars.Where(a => a.Key != "avatar1"), a => Assert.Equal("Neutral", a.Value));

        var flags = await Bundles(client, token, "Flags", "flags", userId);
        Assert.Equal(_flags, flags.Keys);
        Assert.Equal("Selected", flags[flag]);
        // One of the 27 flags is selected, which leaves 26 neutral.
        Assert.Equal(26, flags.Values.Count(s => s == "Neutral"));
    }

    [Fact]
    public async Task Display_name_updates_alone_and_bad_updates_change_nothing()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        var before = (await client.AccountAsync(token)).Json.GetProperty("user");

        // The blanks around the name are there to show that it is trimmed before being stored.
        var ok = await client.SendAsync(HttpMethod.Put, "v1/account", "{\"display_name\":\"  Ace  \"}", ApiClient.Bearer(token));
        Assert.Equal(HttpStatusCode.OK, ok.Status);
        var after = (await client.AccountAsync(token)).Json.GetProperty("user");
        Assert.Equal("Ace", after.GetProperty("display_name").GetString());
        Assert.Equal(before.GetProperty("username").GetString(), after.GetProperty("username").GetString());
        Assert.Equal(before.GetProperty("metadata").GetString(), after.GetProperty("metadata").GetString());

        // The 33-character name is over the length limit. A body that names any other field is
        // refused as a whole, so the valid "x" beside metadata must not be stored either.
        foreach (var body in new[] { "{\"display_name\":\"\"}", "{\"display_name\":\"   \"}", "{\"display_name\":12}", "{\"display_name\":\"" + new string('n', 33) + "\"}", "{\"username\":\"mine\"}", "{\"display_name\":\"x\",\"metadata\":\"{}\"}", "nope" })
        {
            var refused = await client.SendAsync(HttpMethod.Put, "v1/account", body, ApiClient.Bearer(token));
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
        }
        // One read after the loop is enough, because a change made by any of the refused bodies
        // would still show here.
        var unchanged = (await client.AccountAsync(token)).Json.GetProperty("user");
        Assert.Equal("Ace", unchanged.GetProperty("display_name").GetString());
        Assert.Equal(before.GetProperty("username").GetString(), unchanged.GetProperty("username").GetString());
    }

    [Fact]
    public async Task Storage_reads_return_only_the_callers_own_objects()
    {
        using var client = _server.Client();
        var alice = await client.NewPlayerAsync();
        var bob = await client.NewPlayerAsync();
        var aliceId = (await client.ProfileAsync(alice)).UserId;
        var bobId = (await client.ProfileAsync(bob)).UserId;

        // Asking for another player's object gives 200 with an empty list, the same answer as for
        // an object that does not exist. The caller therefore learns nothing about whether it is
        // there.
        var stolen = await client.ReadStorageAsync(bob, "Avatars", "avatars", aliceId);
        Assert.Equal(HttpStatusCode.OK, stolen.Status);
        Assert.Empty(stolen.Json.GetProperty("objects").EnumerateArray());

        var own = await client.ReadStorageAsync(bob, "Avatars", "avatars", bobId);
        var item = Assert.Single(own.Json.GetProperty("objects").EnumerateArray());
        Assert.Equal(bobId, item.GetProperty("user_id").GetString());
        Assert.False(string.IsNullOrEmpty(item.GetProperty("version").GetString()));

        var missing = await client.ReadStorageAsync(bob, "Nothing", "here", bobId);
        Assert.Empty(missing.Json.GetProperty("objects").EnumerateArray());
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"objects\":{}}")]
    [InlineData("{\"objects\":[1]}")]
    [InlineData("{\"objects\":[{\"collection\":\"Avatars\"}]}")]
    [InlineData("{\"objects\":[{\"collection\":5,\"key\":\"avatars\"}]}")]
    [InlineData("[]")]
    public async Task Malformed_storage_reads_are_400(string body)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        // The cases go inwards: no list, a list of the wrong type, an item that is not an object,
        // an item without a key, a collection that is not text, and a root that is not an object.
        var answer = await client.SendAsync(HttpMethod.Post, "v1/storage/read", body, ApiClient.Bearer(token));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.False(string.IsNullOrWhiteSpace(answer.Message));
    }

    [Fact]
    public async Task Too_many_or_too_large_storage_reads_are_refused()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        // 65 short reads come to about 2 KB, far less than the body below, so it is their number
        // that earns the 400.
        var many = JsonSerializer.Serialize(new { objects = Enumerable.Range(0, 65).Select(i => new { collection = "c", key = "k" + i }) });
        Assert.Equal(HttpStatusCode.BadRequest, (await client.SendAsync(HttpMethod.Post, "v1/storage/read", many, ApiClient.Bearer(token))).Status);
        // A single read, so the count is fine; the 20,000-character name makes the body too large
        // and the answer is 413 instead.
        var huge = "{\"objects\":[{\"collection\":\"" + new string('c', 20_000) + "\",\"key\":\"k\"}]}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await client.SendAsync(HttpMethod.Post, "v1/storage/read", huge, ApiClient.Bearer(token))).Status);
    }

    /// <summary>
    /// Reads one stored object and returns its bundles as name to status; LobbyRpcTests uses it
    /// too. It fails the calling test unless exactly one object comes back, so the user id must be
    /// the token's own. A repeated bundle name makes Add throw.
    /// </summary>
    public static async Task<Dictionary<string, string>> Bundles(ApiClient client, string token, string collection, string key, string userId)
    {
        var answer = await client.ReadStorageAsync(token, collection, key, userId);
        var value = Assert.Single(answer.Json.GetProperty("objects").EnumerateArray()).GetProperty("value").GetString()!;
        var result = new Dictionary<string, string>();
        foreach (var bundle in JsonDocument.Parse(value).RootElement.GetProperty("Bundles").EnumerateArray())
        {
            // Amount and Currency must be JSON strings, even where the amount is a number.
            Assert.Equal(JsonValueKind.String, bundle.GetProperty("Amount").ValueKind);
            Assert.Equal(JsonValueKind.String, bundle.GetProperty("Currency").ValueKind);
            result.Add(bundle.GetProperty("Name").GetString()!, bundle.GetProperty("Status").GetString()!);
        }
        return result;
    }
}
