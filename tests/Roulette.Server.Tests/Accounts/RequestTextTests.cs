/*
 * Sends malformed requests to the account, storage, RPC and sign-in endpoints and expects each to
 * be refused without side effects. Calls with a token compare the player's account and avatar data
 * before and after. Sign-ins have no earlier state to compare, so they look for the accounts that
 * a careless parser would have created. A last theory sends raw bytes, because broken UTF-8 cannot
 * be expressed in a C# string.
 */
using System.Net;
using System.Text.Json;
using Roulette.Server.Tests.Fixtures;
using Roulette.Server.Tests.Http;

namespace Roulette.Server.Tests.Accounts;

/// <summary>
/// JSON that parses but holds no usable text (an escaped lone surrogate) or names a member twice is bad input:
/// 400 with a message, never a server fault, and nothing changes.
/// </summary>
[Collection(SharedServerCollection.Name)]
public sealed class RequestTextTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    /// <summary>
    /// The doubled backslash puts a JSON escape on the wire, so each body is plain ASCII with valid
    /// structure and fails only once the text is decoded. Repeated members hold different values in
    /// most rows, so taking the first or the last would both be a silent choice. The final rows put
    /// the bad text in a member name, twice beside otherwise complete input.
    /// </summary>
    [Theory]
    [InlineData("PUT", "v1/account", "{\"display_name\":\"A\\ud800\"}")]
    [InlineData("PUT", "v1/account", "{\"display_name\":\"Ace\",\"display_name\":\"Bob\"}")]
    [InlineData("POST", "v1/storage/read", "{\"objects\":[{\"collection\":\"\\udc00\",\"key\":\"avatars\"}]}")]
    [InlineData("POST", "v1/storage/read", "{\"objects\":[{\"collection\":\"Avatars\",\"key\":\"avatars\",\"key\":\"flags\"}]}")]
    [InlineData("POST", "v1/rpc/SelectInGameCurrencyAvatar", "{\"AVATARNAME\":\"\\ud800\"}")]
    [InlineData("POST", "v1/rpc/SelectInGameCurrencyAvatar", "{\"AVATARNAME\":\"avatar9\",\"AVATARNAME\":\"avatar2\"}")]
    [InlineData("POST", "v1/rpc/UpdatePlayerProfileFlag", "{\"FlagName\":\"india\\udfff\"}")]
    [InlineData("POST", "v1/rpc/watchads", "{\"Value\":\"\\ud800\"}")]
    [InlineData("POST", "v1/rpc/watchads", "{\"Value\":\"200\",\"Value\":\"200\"}")]
    [InlineData("POST", "v1/rpc/buymessages", "{\"MessagePack\":\"x\",\"MessagePack\":\"chatpack1\"}")]
    [InlineData("POST", "v1/rpc/buyemojies", "{\"EmojiePack\":\"\\ud83d\"}")]
    [InlineData("PUT", "v1/account", "{\"\\udc00x\":\"Ace\"}")]
    [InlineData("POST", "v1/storage/read", "{\"objects\":[{\"\\ud800\":\"x\",\"collection\":\"Avatars\",\"key\":\"avatars\"}]}")]
    [InlineData("POST", "v1/rpc/UpdatePlayerProfileFlag", "{\"\\ud800\":\"x\",\"FlagName\":\"india\"}")]
    public async Task Calls_with_a_token_refuse_unusable_text(string method, string path, string body)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        var userId = (await client.ProfileAsync(token)).UserId;
        // Both snapshots are kept as text, so a change to any field shows up without listing the
        // fields.
        var account = (await client.AccountAsync(token)).Text;
        var avatars = await AvatarsAsync(client, token, userId);

        var answer = await client.SendAsync(new HttpMethod(method), path, body, ApiClient.Bearer(token));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // The message must hold something to show; a bare 400 is not enough.
        Assert.False(string.IsNullOrWhiteSpace(answer.Message));
        Assert.Equal(account, (await client.AccountAsync(token)).Text);
        Assert.Equal(avatars, await AvatarsAsync(client, token, userId));
    }

    /// <summary>
    /// These calls carry the server key, as no player exists yet. The ids and addresses are fixed
    /// so that they can be looked up afterwards, which means no other test on the shared server may
    /// register them.
    /// </summary>
    [Theory]
    [InlineData("v1/auth/device?create=true", "{\"id\":\"dev\\ud800\"}")]
    [InlineData("v1/auth/device?create=true", "{\"id\":\"twice-dev-a\",\"id\":\"twice-dev-b\"}")]
    [InlineData("v1/auth/email?create=true", "{\"email\":\"\\ud800ace@example.com\",\"password\":\"longenough\"}")]
    [InlineData("v1/auth/email?create=true", "{\"email\":\"ace@example.com\",\"password\":\"longenough\\udc00\"}")]
    [InlineData("v1/auth/email?create=true", "{\"email\":\"twice-a@example.com\",\"email\":\"twice-b@example.com\",\"password\":\"longenough\"}")]
    [InlineData("v1/auth/device?create=true", "{\"\\ud800\":1,\"id\":\"twice-dev-a\"}")]
    [InlineData("v1/auth/email?create=true", "{\"email\":\"twice-a@example.com\",\"password\":\"longenough\",\"\\udfff\":0}")]
    public async Task Sign_ins_refuse_unusable_text_and_create_nothing(string path, string body)
    {
        using var client = _server.Client();
        var answer = await client.SendAsync(HttpMethod.Post, path, body, ApiClient.Basic(ApiClient.ServerKey));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.False(string.IsNullOrWhiteSpace(answer.Message));
        // Both ids are tried because a parser that keeps the first duplicate would create one, and
        // a parser that keeps the last would create the other.
        foreach (var device in new[] { "twice-dev-a", "twice-dev-b" })
        {
            Assert.Equal(HttpStatusCode.NotFound, (await client.DeviceAsync(device, create: false)).Status);
        }
        foreach (var email in new[] { "twice-a@example.com", "twice-b@example.com" })
        {
            // 404 says that the address has no account; a wrong password on an existing one would
            // answer 401.
            Assert.Equal(HttpStatusCode.NotFound, (await client.EmailAsync(email, "longenough", create: false)).Status);
        }
    }

    /// <summary>
    /// The flag picks the credentials the route expects, so the request gets as far as its body and
    /// is not refused for its authorization.
    /// </summary>
    [Theory]
    [InlineData("PUT", "v1/account", false)]
    [InlineData("POST", "v1/storage/read", false)]
    [InlineData("POST", "v1/auth/device?create=true", true)]
    public async Task A_member_name_that_is_not_UTF_8_is_refused(string method, string path, bool serverKey)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        // {"id":"twice-dev-a","di<0xF3>play_name":"Ace"}: valid JSON structure, one name byte that is no UTF-8.
        var body = "{\"id\":\"twice-dev-a\",\"di"u8.ToArray().Append((byte)0xF3).Concat("play_name\":\"Ace\"}"u8.ToArray()).ToArray();
        // The body goes out as raw bytes, since StringContent would encode any string into valid
        // UTF-8. 0xF3 opens a four-byte sequence, but the "p" after it is no continuation byte.
        using var request = new HttpRequestMessage(new HttpMethod(method), path) { Content = new ByteArrayContent(body) };
        request.Headers.Authorization = serverKey ? ApiClient.Basic(ApiClient.ServerKey) : ApiClient.Bearer(token);

        var answer = await client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // The wording separates this refusal from a 400 for a missing or unknown member, which the
        // same body could also earn.
        Assert.Contains("UTF-8", answer.Message);
        // The body holds a usable id ahead of the broken name, so a reader that acted on members
        // as it met them would have created this device.
        Assert.Equal(HttpStatusCode.NotFound, (await client.DeviceAsync("twice-dev-a", create: false)).Status);
    }

    /// <summary>
    /// Serialising the bundles turns them into one string, so the comparison before and after is by
    /// content and not by object reference.
    /// </summary>
    private static async Task<string> AvatarsAsync(ApiClient client, string token, string userId) =>
        JsonSerializer.Serialize(await AccountAndStorageTests.Bundles(client, token, "Avatars", "avatars", userId));
}
