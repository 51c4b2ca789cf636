/*
 * Checks GameClient.ListRoundsAsync for a new account and for limits out of range.
 */
namespace Roulette.Net.Tests;

[Collection(SharedServer.Name)]
public class RoundHistoryTests(TestServer server)
{
    [Fact]
    public async Task A_new_player_has_no_rounds_yet()
    {
        using var client = server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);

        Assert.Empty(await client.ListRoundsAsync(session, 100).Within());
    }

    /// <summary>
    /// The test above passes 100, so 101 is the first value too high. An
    /// ArgumentOutOfRangeException, not an ApiResponseException, shows that the client refuses by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    public async Task A_limit_the_server_would_refuse_is_refused_before_sending(int limit)
    {
        using var client = server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);

        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => client.ListRoundsAsync(session, limit).Within());
    }
}
