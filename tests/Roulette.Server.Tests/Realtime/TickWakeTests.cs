using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Roulette.Server.Matches;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Realtime;

/// <summary>
/// A match that asks for no tick until a later time costs no timer wake until then: the host arms its timer for
/// that moment instead of waking every period to look at the time.
/// </summary>
public sealed class TickWakeTests
{
    [Fact]
    public async Task A_match_waiting_for_its_tick_time_wakes_no_timer_before_it()
    {
        var clock = new WakeCountingClock();
        await using var server = await TestServer.StartAsync(clock: clock);
        var registry = server.Services.GetRequiredService<IMatchRegistry>();
        var match = await registry.CreateAsync(EchoMatchFactory.KindName, new Dictionary<string, string>()).WaitAsync(TestServer.Limit);
        using var api = server.Client();
        await using var socket = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        await socket.JoinAsync(match);
        await socket.RequestAsync("send", new { match, code = 2L, body = "" });
        server.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal("1", (await socket.StateAsync(match, 7)).GetProperty("body").GetString());

        // No tick wanted for two seconds: nineteen periods pass without a single timer firing on the game clock.
        await socket.RequestAsync("send", new { match, code = 4L, body = "2" });
        var before = clock.Wakes;
        for (var period = 0; period < 19; period++)
        {
            server.Clock.Advance(TimeSpan.FromMilliseconds(100));
        }
        await socket.RequestAsync("send", new { match, code = 1L, body = "" });
        await socket.StateAsync(match, 1);
        Assert.Equal(before, clock.Wakes);
        Assert.DoesNotContain(socket.Unread, m => m.TryGetProperty("code", out var code) && code.GetInt64() == 7);

        // At the time asked for: one wake, one tick, and one a period after it.
        server.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal("2", (await socket.StateAsync(match, 7)).GetProperty("body").GetString());
        Assert.Equal(before + 1, clock.Wakes);
        server.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal("3", (await socket.StateAsync(match, 7)).GetProperty("body").GetString());
        Assert.Equal(before + 2, clock.Wakes);
    }

    /// <summary>The test's game clock, counting how often any timer created on it fires.</summary>
    private sealed class WakeCountingClock() : FakeTimeProvider(TestServer.Epoch)
    {
        private int _wakes;

        public int Wakes => Volatile.Read(ref _wakes);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            base.CreateTimer(s =>
            {
                Interlocked.Increment(ref _wakes);
                callback(s);
            }, state, dueTime, period);
    }
}
