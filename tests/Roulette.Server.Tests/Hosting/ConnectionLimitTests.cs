/*
 * Covers how the connection limit is worked out and what happens when it is reached. The theory
 * feeds ConnectionLimit.Resolve a made-up limits file, while the two facts start a server with a
 * tiny MaxConnections and open realtime sockets past it. Both facts end by using the server again,
 * because a refusal must not disturb what already runs.
 */
using Roulette.Server.Hosting;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Hosting;

public sealed class ConnectionLimitTests
{
    /// <summary>
    /// A configured value wins, as 300 does over 20000. Otherwise the soft limit counts, not the
    /// hard one: 1024 with a hard limit of 4096 gives 768 and 100 gives 75, both three quarters,
    /// while 20000 loses just Reserve. An unlimited value, or a file without the open files line,
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("Max open files            20000                20000                files", null, 20000L - ConnectionLimit.Reserve)]
    [InlineData("Max open files            1024                 4096                 files", null, 768L)]
    [InlineData("Max open files            100                  100                  files", null, 75L)]
    [InlineData("Max open files            unlimited            unlimited            files", null, null)]
    [InlineData("Max processes             100                  100                  processes", null, null)]
    [InlineData("Max open files            20000                20000                files", 300, 300L)]
    public void The_limit_comes_from_the_setting_or_the_soft_open_file_limit(string limitsLine, int? configured, long? expected)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "Limit                     Soft Limit           Hard Limit           Units\n" + limitsLine + "\n");
            Assert.Equal(expected, ConnectionLimit.Resolve(configured, file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task Sockets_past_the_limit_are_refused_and_the_server_keeps_serving()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnections = 2);
        var tokens = new List<string>();
        using (var api = server.Client())
        {
            // Each socket gets its own player, so a refusal cannot come from one user connecting
            // twice.
            for (var i = 0; i < 4; i++) tokens.Add(await api.NewPlayerAsync());
        }

        var open = new List<RealtimeClient>();
        var refused = 0;
        foreach (var token in tokens)
        {
            try { open.Add(await RealtimeClient.ConnectAsync(server.BaseAddress, token)); }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException or IOException) { refused++; }
        }
        // Each of the four attempts either opens or is refused, so at most two open leaves at
        // least two refused.
        Assert.InRange(open.Count, 1, 2);
        Assert.True(refused >= 2);

        foreach (var socket in open) await socket.DisposeAsync();

        // Once the sockets are gone the server answers again; the refusals took nothing down.
        var deadline = DateTime.UtcNow + TestServer.Limit;
        // Real time bounds the retries. Past the deadline the exception filter no longer matches,
        // and the failed request fails the test.
        while (true)
        {
            try
            {
                using var api = server.Client();
                Assert.Equal(System.Net.HttpStatusCode.OK, (await api.AccountAsync(tokens[0])).Status);
                break;
            }
            catch (HttpRequestException) when (DateTime.UtcNow < deadline)
            {
                await Task.Delay(50);
            }
        }
    }

    [Fact]
    public async Task An_upgrade_past_the_limit_answers_503_with_a_reason_and_the_held_socket_keeps_working()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnections = 1);
        string token;
        using (var api = server.Client())
        {
            token = await api.NewPlayerAsync();
        }
        // Takes the only place and keeps it until the test ends. The raw request below reuses its
        // token, so the 503 is not about signing in.
        await using var held = await RealtimeClient.ConnectAsync(server.BaseAddress, token);

        // A raw upgrade request, so the status line and the body can both be read.
        using var raw = await RawConnection.OpenAsync(server.BaseAddress);
        await raw.SendAsync($"GET /v1/realtime HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\nAuthorization: Bearer {token}\r\n" +
            "Connection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n");
        var answer = await raw.ReadAnswerAsync();

        Assert.StartsWith("HTTP/1.1 503", answer);
        Assert.Contains("\"status\":503", answer);
        Assert.Contains("try again later", answer);
        Assert.True((await held.RequestAsync("ping")).TryGetProperty("ok", out _));
    }
}
