/*
 * Exercises the signed-in account calls against the shared test server: reading the account,
 * renaming, reading storage, and the refusal of a forged token. Each test signs up its own new
 * player, so none depends on what another left behind. Forged builds the altered token, and Call
 * maps a name from TokenCalls to one client call, so that a single theory covers them all.
 */
using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Roulette.Net.Tests;

/// <summary>
/// The collection shares one server between its test classes, so a test must not change anything
/// server-wide.
/// </summary>
[Collection(SharedServer.Name)]
public class AccountTests(TestServer server)
{
    [Fact]
    public async Task The_account_holds_the_user_the_wallet_and_the_metadata_texts()
    {
        using var client = server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);

        var account = await client.GetAccountAsync(session).Within();

        Assert.Equal(session.UserId, account.User.Id);
        Assert.Equal(session.Username, account.User.Username);
        Assert.False(string.IsNullOrEmpty(account.User.DisplayName));
        // The wallet and the metadata arrive as JSON text inside the account and have to be parsed
        // separately.
        using var wallet = JsonDocument.Parse(account.Wallet);
        Assert.True(wallet.RootElement.GetProperty("coins").GetInt64() > 0);
        using var metadata = JsonDocument.Parse(account.User.Metadata);
        // All four must be JSON strings, the timer included; a number or null would fail.
        foreach (var member in new[] { "avatarName", "flagName", "collectFreeChips", "spinningWheelTimer" })
        {
            Assert.Equal(JsonValueKind.String, metadata.RootElement.GetProperty(member).ValueKind);
        }
    }

    [Fact]
    public async Task A_new_display_name_is_kept_and_a_bad_one_refused_without_change()
    {
        using var client = server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);

        await client.UpdateAccountAsync(session, "Ana Bé").Within();
        // 200 characters are too long for a display name and give a 400.
        var bad = await Assert.ThrowsAsync<ApiResponseException>(() => client.UpdateAccountAsync(session, new string('x', 200)).Within());

        Assert.Equal(400, bad.StatusCode);
        // Reading the name back after the refusal proves both halves: the first update was stored,
        // accent included, and the second changed nothing.
        Assert.Equal("Ana Bé", (await client.GetAccountAsync(session).Within()).User.DisplayName);
    }

    [Fact]
    public async Task Own_storage_objects_are_read_and_another_users_are_left_out()
    {
        using var client = server.NewClient();
        var me = await TestServer.NewPlayerAsync(client);
        var other = await TestServer.NewPlayerAsync(client);

        // Two objects of the player's own, one of another user and one that does not exist. The
        // last two are left out of the result without failing the call.
        var objects = await client.ReadStorageObjectsAsync(me,
            new StorageObjectId("Avatars", "avatars", me.UserId),
            new StorageObjectId("Flags", "flags", me.UserId),
            new StorageObjectId("Flags", "flags", other.UserId),
            new StorageObjectId("Nothing", "here", me.UserId)).Within();

        // Sorted first, so the order of the reply does not matter.
        Assert.Equal(["Avatars/avatars", "Flags/flags"], objects.Select(o => $"{o.Collection}/{o.Key}").Order());
        Assert.All(objects, o =>
        {
            Assert.Equal(me.UserId, o.UserId);
            Assert.False(string.IsNullOrEmpty(o.Version));
            // Parsing is the check: it throws when the value is not JSON.
            using var _ = JsonDocument.Parse(o.Value);
        });
        // Asked for alone, another user's object gives an empty list, not an error.
        var others = await client.ReadStorageObjectsAsync(me, new StorageObjectId("Flags", "flags", other.UserId)).Within();
        Assert.Empty(others);
    }

    /// <summary>The same token with its payload changed (another user id) and the old signature kept.</summary>
    internal static string Forged(Session session)
    {
        var parts = session.Token.Split('.');
        // The second of the token's three dot-separated parts is Base64Url-coded JSON. Swapping
        // the user id in it leaves a payload that the kept signature no longer matches.
        var payload = Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[1])).Replace(session.UserId, Guid.NewGuid().ToString());
        return $"{parts[0]}.{Base64Url.EncodeToString(Encoding.UTF8.GetBytes(payload))}.{parts[2]}";
    }

    /// <summary>
    /// Each name needs an arm in Call; one without it ends in ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> TokenCalls => ["account", "update", "storage", "rpc", "rounds"];

    private static Task Call(GameClient client, Session session, string call) => call switch
    {
        "account" => client.GetAccountAsync(session),
        "update" => client.UpdateAccountAsync(session, "name"),
        "storage" => client.ReadStorageObjectsAsync(session, new StorageObjectId("Flags", "flags", session.UserId)),
        "rpc" => client.RpcAsync(session, "get_server_timestamp", "timestamp"),
        "rounds" => client.ListRoundsAsync(session),
        _ => throw new ArgumentOutOfRangeException(nameof(call)),
    };

    [Theory]
    [MemberData(nameof(TokenCalls))]
    public async Task A_forged_token_is_refused_with_401(string call)
    {
        using var client = server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);
        // Restore takes the forged token without complaint, so the refusal has to come from the
        // call itself.
        var forged = Session.Restore(Forged(session));

        var e = await Assert.ThrowsAsync<ApiResponseException>(() => Call(client, forged, call).Within());

        Assert.Equal(401, e.StatusCode);
        await Call(client, session, call).Within(); // the genuine token still works
    }
}
