/*
 * Calls server RPCs by id through GameClient.RpcAsync, which hands payload and result over as
 * plain text. Each test therefore parses the result itself, and refusals arrive as
 * ApiResponseException.
 */
using System.Text.Json;

namespace Roulette.Net.Tests;

[Collection(SharedServer.Name)]
public class RpcTests(TestServer server)
{
    [Fact]
    public async Task Payload_and_result_texts_pass_as_they_are()
    {
        using var client = server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);

        var timestamp = await client.RpcAsync(session, "get_server_timestamp", "timestamp").Within();
        var version = await client.RpcAsync(session, "getAppVersion", "{}").Within();

        var balance = await client.RpcAsync(session, "watchads", "{\"Value\": \"200\"}").Within();
        var refused = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync(session, "watchads", "{\"Value\": \"9999\"}").Within());

        // Compared with the server's own clock rather than the machine's.
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeSeconds(), long.Parse(timestamp));
        Assert.Equal(JsonValueKind.String, JsonDocument.Parse(version).RootElement.ValueKind);
        // The accepted 200 is added to the 5000 coins of the new account; the refused 9999 gets a
        // 400.
        Assert.Equal("5200", balance);
        Assert.Equal(400, refused.StatusCode);
    }

    /// <summary>
    /// The last two ids hold path and query characters. They must reach the server escaped as one
    /// name, or "../account" could land on another route instead of giving this 404.
    /// </summary>
    [Theory]
    [InlineData("no_such_rpc")]
    [InlineData("../account")]
    [InlineData("a b?c=d")]
    public async Task An_unknown_rpc_is_refused_with_404(string id)
    {
        using var client = server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);

        var e = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync(session, id, "{}").Within());

        Assert.Equal(404, e.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
