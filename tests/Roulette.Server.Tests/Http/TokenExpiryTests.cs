/*
 * Checks when a sign-in token is accepted: until its expiry on the server's clock, after a restart
 * of the server that issued it, and not by a second server. Each test signs in a new player, then
 * advances the clock or restarts the server and presents the same token again.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Http;

public sealed class TokenExpiryTests
{
    [Fact]
    public async Task A_token_works_until_its_expiry_on_the_server_clock_and_not_after()
    {
        await using var server = await TestServer.StartAsync(o => o.TokenLifetimeSeconds = 60);
        using var client = server.Client();
        var token = await client.NewPlayerAsync();

        // The second dot-separated part of the token is base64url JSON, read here without checking
        // the signature. The clock still stands at Epoch, so exp must be exactly 60 seconds later.
        var payload = JsonDocument.Parse(Convert.FromBase64String(Pad(token.Split('.')[1]))).RootElement;
        Assert.Equal(TestServer.Epoch.ToUnixTimeSeconds() + 60, payload.GetProperty("exp").GetInt64());
        Assert.False(string.IsNullOrEmpty(payload.GetProperty("uid").GetString()));
        Assert.False(string.IsNullOrEmpty(payload.GetProperty("usn").GetString()));
        Assert.False(string.IsNullOrEmpty(payload.GetProperty("sid").GetString()));

        server.Clock.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(HttpStatusCode.OK, (await client.AccountAsync(token)).Status);
        // This brings the clock to exp itself, where the token is already refused: 59 seconds
        // pass, 60 do not.
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        var expired = await client.AccountAsync(token);
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.RpcAsync(token, "getAppVersion")).Status);
    }

    [Fact]
    public async Task The_signing_key_is_private_and_survives_a_restart_while_another_server_rejects_its_tokens()
    {
        await using var server = await TestServer.StartAsync();
        await using var other = await TestServer.StartAsync();
        using var client = server.Client();
        using var otherClient = other.Client();
        var token = await client.NewPlayerAsync();

        var keyFile = Path.Combine(server.DataDirectory, "token-signing.key");
        // GetUnixFileMode is not supported on Windows. Elsewhere equality demands owner read and
        // write and no other permission bit.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await otherClient.AccountAsync(token)).Status);

        await server.RestartAsync();
        using var restarted = server.Client();
        Assert.Equal(HttpStatusCode.OK, (await restarted.AccountAsync(token)).Status);
    }

    private static string Pad(string base64Url)
    {
        var s = base64Url.Replace('-', '+').Replace('_', '/');
        // FromBase64String needs a length divisible by four. The outer remainder turns 4 into 0:
        // length 10 gets two signs, length 12 none.
        return s + new string('=', (4 - s.Length % 4) % 4);
    }
}
