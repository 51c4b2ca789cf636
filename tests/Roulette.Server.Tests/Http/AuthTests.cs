/*
 * Covers signing in by device and by email, the server key that guards sign-in, the tokens that
 * guard everything else, and logout. Sign-in calls carry the server key in a Basic header and
 * return a token, which later calls send as a Bearer header. To tell whether two sign-ins reached
 * the same account, the tests compare the user id in the profile, since the tokens themselves may
 * differ. The server is shared, so device ids and addresses are made unique with a fresh GUID.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Http;

[Collection(SharedServerCollection.Name)]
public sealed class AuthTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    [Fact]
    public async Task Device_sign_in_is_404_until_created_then_finds_the_same_account()
    {
        using var client = _server.Client();
        var device = "device-" + Guid.NewGuid().ToString("N");

        // Without the create flag an unknown device must not be registered; the next call still
        // reports created as true, which proves it was not.
        var unknown = await client.DeviceAsync(device, create: false);
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.Equal(404, unknown.Json.GetProperty("status").GetInt32());

        var created = await client.DeviceAsync(device, create: true);
        Assert.Equal(HttpStatusCode.OK, created.Status);
        Assert.True(created.Json.GetProperty("created").GetBoolean());

        var again = await client.DeviceAsync(device, create: false);
        // The create flag only permits creation: for a known device it signs in and reports
        // created as false.
        var againCreate = await client.DeviceAsync(device, create: true);
        Assert.False(again.Json.GetProperty("created").GetBoolean());
        Assert.False(againCreate.Json.GetProperty("created").GetBoolean());

        var ids = new List<string>();
        foreach (var answer in new[] { created, again, againCreate })
        {
            ids.Add((await client.ProfileAsync(answer.Json.GetProperty("token").GetString()!)).UserId);
        }
        Assert.Single(ids.Distinct());
    }

    [Fact]
    public async Task Concurrent_first_sign_ins_of_one_device_make_one_account()
    {
        using var client = _server.Client();
        var device = "device-" + Guid.NewGuid().ToString("N");
        // Eight requests race for one unknown device. All must succeed, exactly one may report
        // that it created the account, and all eight tokens must lead to the same user id. A
        // lookup followed by an unguarded insert would break this.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => client.DeviceAsync(device, create: true)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(1, answers.Count(a => a.Json.GetProperty("created").GetBoolean()));
        var ids = await Task.WhenAll(answers.Select(a => client.ProfileAsync(a.Json.GetProperty("token").GetString()!)));
        Assert.Single(ids.Select(i => i.UserId).Distinct());
    }

    /// <summary>
    /// The cases are no header at all, two Basic headers with a wrong user name, one that is not
    /// valid Base64, and one with another scheme. The key travels as the user name with nothing
    /// after the colon.
    /// </summary>
    public static TheoryData<string?> WrongKeys => new()
    {
        null,
        "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("wrongkey:")),
        "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("quxmoravin-and-more:")),
        "Basic not-base64!",
        "Bearer quxmoravin",
    };

    [Theory]
    [MemberData(nameof(WrongKeys))]
    public async Task Sign_in_without_the_server_key_is_401_and_creates_nothing(string? authorization)
    {
        using var client = _server.Client();
        var device = "device-" + Guid.NewGuid().ToString("N");
        // The request is built by hand because the null case must go out with no Authorization
        // header.
        var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/device?create=true")
        {
            Content = new StringContent($"{{\"id\":\"{device}\"}}", Encoding.UTF8, "application/json"),
        };
        if (authorization is not null)
        {
            // Adding without validation lets a malformed header value reach the server unchanged.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        var answer = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
        Assert.Equal(401, answer.Json.GetProperty("status").GetInt32());
        // The refused request had asked for creation, so a 404 here shows that the key is checked
        // before any account is made.
        Assert.Equal(HttpStatusCode.NotFound, (await client.DeviceAsync(device, create: false)).Status);
    }

    [Theory]
    [InlineData("", HttpStatusCode.BadRequest)]
    [InlineData("not json", HttpStatusCode.BadRequest)]
    [InlineData("[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("{}", HttpStatusCode.BadRequest)]
    [InlineData("{\"id\": 12}", HttpStatusCode.BadRequest)]
    [InlineData("{\"id\": \"   \"}", HttpStatusCode.BadRequest)]
    [InlineData("{\"id\": \"a\\u0001b\"}", HttpStatusCode.BadRequest)]
    public async Task Malformed_device_bodies_are_400_with_a_message(string body, HttpStatusCode expected)
    {
        using var client = _server.Client();
        // The key is valid here, so only the body can cause the refusal. The last case is correct
        // JSON whose id decodes to text with a control character, so the id has to be checked
        // after parsing, not just the syntax.
        var answer = await client.SendAsync(HttpMethod.Post, "v1/auth/device?create=true", body, ApiClient.Basic(ApiClient.ServerKey));
        Assert.Equal(expected, answer.Status);
        Assert.False(string.IsNullOrWhiteSpace(answer.Message));
    }

    [Theory]
    [InlineData("POST", "v1/auth/device?create=true", false, false)]
    [InlineData("POST", "v1/auth/email?create=true", false, true)]
    [InlineData("PUT", "v1/account", true, false)]
    [InlineData("POST", "v1/storage/read", true, true)]
    [InlineData("POST", "v1/rpc/watchads", true, false)]
    [InlineData("POST", "v1/rpc/getAppVersion", true, true)]
    public async Task Oversized_bodies_are_413_with_or_without_a_length(string method, string path, bool withToken, bool chunked)
    {
        using var client = _server.Client();
        var token = withToken ? await client.NewPlayerAsync() : null;
        // The whole account answer is kept as text, so any change caused by the refused request
        // shows up in the comparison at the end. Sign-in routes have no account to compare.
        var before = token is null ? null : (await client.AccountAsync(token)).Text;
        // 65,536 filler characters plus 9 of JSON around them make 65,545 bytes.
        var body = "{\"id\":\"" + new string('x', 64 * 1024) + "\"}";
        var request = new HttpRequestMessage(new HttpMethod(method), path)
        {
            Content = chunked
                ? new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body)))
                : new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // A chunked body has no Content-Length header, so the server cannot refuse it up front and
        // must count bytes while reading. The flag has to be set explicitly, because a memory
        // stream knows its length and would otherwise be sent with one.
        if (chunked)
        {
            request.Headers.TransferEncodingChunked = true;
        }
        // The two sign-in routes expect the server key; the other routes expect a player's token.
        request.Headers.Authorization = token is null ? ApiClient.Basic(ApiClient.ServerKey) : ApiClient.Bearer(token);
        var answer = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Contains("too large", answer.Message);
        if (token is not null)
        {
            Assert.Equal(before, (await client.AccountAsync(token)).Text);
        }
    }

    [Fact]
    public async Task Email_sign_up_and_login_give_the_messages_the_client_matches()
    {
        using var client = _server.Client();
        var email = $"ace{Guid.NewGuid():N}@example.com";

        // A new address: login says unknown, sign-up creates.
        var unknown = await client.EmailAsync(email, "goodpassword", create: false);
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        // Only the phrase is checked, not the whole message, so words may be added around it but
        // the phrase itself must stay.
        Assert.Contains("User account not found", unknown.Message);

        var created = await client.EmailAsync(email, "goodpassword", create: true);
        Assert.Equal(HttpStatusCode.OK, created.Status);
        Assert.True(created.Json.GetProperty("created").GetBoolean());
        var userId = (await client.ProfileAsync(created.Json.GetProperty("token").GetString()!)).UserId;

        // Trimmed and lower-cased: the same account.
        var login = await client.EmailAsync("  " + email.ToUpperInvariant() + " ", "goodpassword", create: false);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.False(login.Json.GetProperty("created").GetBoolean());
        Assert.Equal(userId, (await client.ProfileAsync(login.Json.GetProperty("token").GetString()!)).UserId);

        // Wrong password, with or without create: refused, nothing new.
        foreach (var create in new[] { false, true })
        {
            // With create set, a wrong password must neither replace the stored one nor open a
            // second account for the address.
            var wrong = await client.EmailAsync(email, "otherpassword", create);
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
            Assert.Contains("Invalid credentials", wrong.Message);
        }

        // Reused address with the right password and create: signs in, creates nothing.
        var reused = await client.EmailAsync(email, "goodpassword", create: true);
        Assert.False(reused.Json.GetProperty("created").GetBoolean());
        Assert.Equal(userId, (await client.ProfileAsync(reused.Json.GetProperty("token").GetString()!)).UserId);
    }

    [Theory]
    [InlineData("short", true)]
    [InlineData("1234567", false)]
    [InlineData("", true)]
    public async Task Short_passwords_are_refused_with_the_length_message(string password, bool create)
    {
        using var client = _server.Client();
        var email = $"short{Guid.NewGuid():N}@example.com";
        // The address is unknown, so the seven-character login case would give 404 if the account
        // were looked up first. Expecting 400 fixes the order: length first, then lookup.
        var answer = await client.EmailAsync(email, password, create);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Contains("Password must be longer than 8 characters", answer.Message);
        // A 404 for an acceptable password shows that the refused sign-up left no account behind.
        Assert.Equal(HttpStatusCode.NotFound, (await client.EmailAsync(email, "longenough", create: false)).Status);
    }

    [Theory]
    [InlineData("no-at-sign")]
    [InlineData("two@@example.com")]
    [InlineData("space in@example.com")]
    [InlineData("nodot@example")]
    public async Task Malformed_addresses_are_400(string email)
    {
        using var client = _server.Client();
        // The password is long enough, so the address alone causes the refusal: no at sign, two of
        // them, a space, or a domain without a dot.
        var answer = await client.EmailAsync(email, "longenough", create: true);
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal("Invalid email address", answer.Message);
    }

    [Fact]
    public async Task Token_calls_refuse_missing_forged_and_tampered_tokens()
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        var parts = token.Split('.');
        var forgedKey = new Microsoft.IdentityModel.Tokens.SymmetricSecurityKey(new byte[64]);
        // A well-formed HS256 token with user claims and a distant expiry, but signed here and not
        // issued by the server's sign-in.
        var forged = new Microsoft.IdentityModel.JsonWebTokens.JsonWebTokenHandler().CreateToken(new Microsoft.IdentityModel.Tokens.SecurityTokenDescriptor
        {
            Claims = new Dictionary<string, object> { ["uid"] = "someone", ["usn"] = "someone" },
            Expires = DateTime.UtcNow.AddYears(5),
            SigningCredentials = new Microsoft.IdentityModel.Tokens.SigningCredentials(forgedKey, "HS256"),
        });
        // Header and payload are genuine but the signature is empty; a server that accepted
        // unsigned tokens would let this through.
        var unsigned = parts[0] + "." + parts[1] + ".";
        // The last two characters of the payload are replaced while the old signature stays, so
        // the two no longer belong together.
        var tampered = parts[0] + "." + parts[1].Substring(0, parts[1].Length - 2) + "AA." + parts[2];

        // The server key is among the bad values: it allows signing in but does not stand for a
        // player.
        foreach (var bad in new AuthenticationHeaderValue?[] { null, ApiClient.Bearer("garbage"), ApiClient.Bearer(forged), ApiClient.Bearer(unsigned), ApiClient.Bearer(tampered), ApiClient.Basic(ApiClient.ServerKey) })
        {
            var answer = await client.SendAsync(HttpMethod.Get, "v1/account", null, bad);
            Assert.Equal(HttpStatusCode.Unauthorized, answer.Status);
            var rpc = await client.SendAsync(HttpMethod.Post, "v1/rpc/collect_free_chips", "", bad);
            Assert.Equal(HttpStatusCode.Unauthorized, rpc.Status);
        }
        // The genuine token still works, so the refusals came from the altered values and not from
        // the account or the server's state.
        Assert.Equal(HttpStatusCode.OK, (await client.AccountAsync(token)).Status);
    }

    [Fact]
    public async Task Logout_revokes_the_sessions_token_and_no_other()
    {
        using var client = _server.Client();
        var device = "device-" + Guid.NewGuid().ToString("N");
        // Two sign-ins of one device give two tokens for the same account. They have to differ, or
        // revoking the first would also end the second.
        var token = (await client.DeviceAsync(device, create: true)).Json.GetProperty("token").GetString()!;
        var other = (await client.DeviceAsync(device, create: false)).Json.GetProperty("token").GetString()!;

        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Post, "v1/auth/logout", null, ApiClient.Bearer(token))).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await client.AccountAsync(token)).Status);
        // The revoked token is refused during the socket handshake, so connecting itself throws.
        await Assert.ThrowsAnyAsync<System.Net.WebSockets.WebSocketException>(() => RealtimeClient.ConnectAsync(_server.BaseAddress, token));
        Assert.Equal(HttpStatusCode.OK, (await client.AccountAsync(other)).Status);
        // Logging out needs a live token as well, so repeating it gives 401 and not a second
        // success.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.SendAsync(HttpMethod.Post, "v1/auth/logout", null, ApiClient.Bearer(token))).Status);
    }
}
