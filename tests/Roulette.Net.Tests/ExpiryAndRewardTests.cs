/*
 * Tests what depends on time: token expiry and the interval between free chip collections. xUnit
 * creates the class per test and awaits InitializeAsync before it and DisposeAsync after it, so
 * each test starts and stops its own server. That separation is needed because moving the clock
 * would also expire sessions and rewards of other tests on a shared server.
 */
using System.Text.Json;

namespace Roulette.Net.Tests;

/// <summary>Tests that step the server's clock, each on a server of its own.</summary>
public class ExpiryAndRewardTests : IAsyncLifetime
{
    private readonly TestServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Fact]
    public async Task An_expired_token_is_refused_by_every_call_and_the_socket()
    {
        using var client = _server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);
        // Measured on the server's clock, the one that is moved; one second more than this puts
        // the token past its expiry.
        var lifetime = session.ExpireTime - _server.Clock.GetUtcNow();

        _server.Clock.Advance(lifetime + TimeSpan.FromSeconds(1));

        Assert.True(session.HasExpired(_server.Clock.GetUtcNow()));
        var account = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(session).Within());
        var rpc = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync(session, "get_server_timestamp", "timestamp").Within());
        // A refused socket connection raises the same exception type as the HTTP calls, so the
        // three codes can be compared together.
        var socket = await Assert.ThrowsAsync<ApiResponseException>(() => client.NewSocket().ConnectAsync(session, connectTimeoutSeconds: 10).Within());
        Assert.Equal([401, 401, 401], new[] { account.StatusCode, rpc.StatusCode, socket.StatusCode });
    }

    [Fact]
    public async Task Concurrent_free_chip_collections_credit_once()
    {
        using var client = _server.NewClient();
        var session = await TestServer.NewPlayerAsync(client);
        var before = Coins(await client.GetAccountAsync(session).Within());

        // Select is lazy; ToList starts all 12 calls before the first is awaited, which makes them
        // overlap.
        var calls = Enumerable.Range(0, 12).Select(async _ =>
        {
            try
            {
                return (Balance: await client.RpcAsync(session, "collect_free_chips", "collect_free_chips"), Status: 200);
            }
            catch (ApiResponseException e)
            {
                // Caught per call, so that WhenAll returns 12 results instead of throwing on a
                // refusal.
                return (Balance: "", Status: e.StatusCode);
            }
        }).ToList();
        var results = await Task.WhenAll(calls).WaitAsync(Limits.Call);

        // One call succeeds and the other 11 must get a 409.
        var credited = Assert.Single(results, r => r.Status == 200);
        Assert.All(results.Where(r => r.Status != 200), r => Assert.Equal(409, r.Status));
        var after = Coins(await client.GetAccountAsync(session).Within());
        Assert.Equal(after, long.Parse(credited.Balance));
        // A single credit of 500; two calls getting through would make it 1000.
        Assert.Equal(500, after - before);

        // Due again one interval later.
        _server.Clock.Advance(TimeSpan.FromSeconds(14400));
        // The clock moved exactly 14400 s, four hours, so the reward must be due at the full
        // interval and not only after it.
        var next = await client.RpcAsync(session, "collect_free_chips", "collect_free_chips").Within();
        Assert.Equal(after + 500, long.Parse(next));
    }

    private static long Coins(Account account)
    {
        using var wallet = JsonDocument.Parse(account.Wallet);
        return wallet.RootElement.GetProperty("coins").GetInt64();
    }
}
