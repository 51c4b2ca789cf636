using System.Net;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Lobby;

/// <summary>
/// The lobby counts down from the stored next-collection time minus the server time minus one second, less
/// the whole seconds of local time the timestamp call took, and invites the player when that reaches zero.
/// A tap at that moment must be paid.
/// </summary>
[Collection(SharedServerCollection.Name)]
public sealed class FreeChipsTimingTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    [Theory]
    // Seconds after the last collection when the lobby is entered, fraction of a second into that second,
    // whole seconds the local clock counted while the timestamp call ran, real seconds it took.
    [InlineData(0, 0.0, 0, 0.0)]
    [InlineData(100, 0.99, 0, 0.0)]
    [InlineData(100, 0.0, 1, 0.3)]
    [InlineData(14000, 0.7, 1, 0.4)]
    [InlineData(14399, 0.5, 0, 0.0)]
    public async Task A_tap_when_the_lobby_countdown_ends_is_paid(int enterAfter, double fraction, int elapsedWhole, double elapsedReal)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await client.RpcAsync(token, "collect_free_chips", "collect_free_chips")).Status);

        _server.Clock.Advance(TimeSpan.FromSeconds(enterAfter + fraction));
        var stored = int.Parse((await client.ProfileAsync(token)).Metadata.GetProperty("collectFreeChips").GetString()!);
        var serverTime = int.Parse((await client.RpcAsync(token, "get_server_timestamp", "timestamp")).Text);
        _server.Clock.Advance(TimeSpan.FromSeconds(elapsedReal));
        var countdown = stored - serverTime - 1 - elapsedWhole;
        Assert.True(countdown >= 0);

        // The label turns into the invitation on the first frame after the countdown passed zero.
        _server.Clock.Advance(TimeSpan.FromSeconds(countdown + 0.02));
        var tap = await client.RpcAsync(token, "collect_free_chips", "collect_free_chips");
        Assert.Equal(HttpStatusCode.OK, tap.Status);
        Assert.Equal("6000", tap.Text);
    }

    [Theory]
    // Server time relative to the stored next-collection time.
    [InlineData(-4, false)]
    [InlineData(-3, false)]
    [InlineData(-2, true)]
    [InlineData(0, true)]
    [InlineData(5000, true)]
    public async Task Collection_is_paid_from_two_seconds_before_the_stored_time(int offset, bool paid)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        Assert.Equal(HttpStatusCode.OK, (await client.RpcAsync(token, "collect_free_chips", "collect_free_chips")).Status);
        var stored = long.Parse((await client.ProfileAsync(token)).Metadata.GetProperty("collectFreeChips").GetString()!);
        var serverTime = long.Parse((await client.RpcAsync(token, "get_server_timestamp", "timestamp")).Text);
        var before = (await client.AccountAsync(token)).Text;

        _server.Clock.Advance(TimeSpan.FromSeconds(stored + offset - serverTime));
        var tap = await client.RpcAsync(token, "collect_free_chips", "collect_free_chips");
        if (paid)
        {
            Assert.Equal(HttpStatusCode.OK, tap.Status);
            Assert.Equal("6000", tap.Text);
        }
        else
        {
            Assert.Equal(HttpStatusCode.Conflict, tap.Status);
            Assert.Contains($"{-offset - 2} s left", tap.Message);
            Assert.Equal(before, (await client.AccountAsync(token)).Text);
        }
    }
}
