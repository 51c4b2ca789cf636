using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Matches;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Realtime;

/// <summary>
/// A match hands the host a task it started (IMatchContext.CallWhenDone): however the task ends, the host ticks
/// the match once after it, on the match's turn, with the game clock standing still.
/// </summary>
public sealed class CallWhenDoneTests
{
    [Fact]
    public async Task Each_completed_task_leads_to_exactly_one_tick_whatever_its_outcome()
    {
        await using var server = await TestServer.StartAsync();
        var registry = server.Services.GetRequiredService<IMatchRegistry>();
        var match = await registry.CreateAsync(EchoMatchFactory.KindName, new Dictionary<string, string>()).WaitAsync(TestServer.Limit);
        using var api = server.Client();
        await using var socket = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        await socket.JoinAsync(match);
        // No tick wanted for an hour (and the clock never moves): every tick from here on is a call after a task.
        await socket.RequestAsync("send", new { match, code = 4L, body = "3600" });

        var prefix = Guid.NewGuid().ToString("N");
        var ran = new TaskCompletionSource<int>();
        var failed = new TaskCompletionSource<int>();
        var cancelled = new TaskCompletionSource<int>();
        EchoMatch.Tasks[prefix + "-ran"] = ran.Task;
        EchoMatch.Tasks[prefix + "-failed"] = failed.Task;
        EchoMatch.Tasks[prefix + "-cancelled"] = cancelled.Task;
        EchoMatch.Tasks[prefix + "-early"] = Task.CompletedTask;
        foreach (var name in new[] { "ran", "failed", "cancelled" })
        {
            await socket.RequestAsync("send", new { match, code = 20L, body = $"{prefix}-{name}" });
        }
        // A ping through the match is answered while the tasks run: nothing waits for them on the turn.
        await socket.RequestAsync("send", new { match, code = 1L, body = "" });
        await socket.StateAsync(match, 1);

        ran.SetResult(1);
        Assert.Equal($"{prefix}-ran RanToCompletion 1", (await socket.StateAsync(match, 21)).GetProperty("body").GetString());
        failed.SetException(new IOException("lost"));
        Assert.Equal($"{prefix}-failed Faulted 2", (await socket.StateAsync(match, 21)).GetProperty("body").GetString());
        cancelled.SetCanceled();
        Assert.Equal($"{prefix}-cancelled Canceled 3", (await socket.StateAsync(match, 21)).GetProperty("body").GetString());
        // A task that completed before it was handed over is called after too, once and not inline.
        await socket.RequestAsync("send", new { match, code = 20L, body = $"{prefix}-early" });
        Assert.Equal($"{prefix}-early RanToCompletion 4", (await socket.StateAsync(match, 21)).GetProperty("body").GetString());

        // No call more in between or after: the next task's tick is the fifth.
        var last = new TaskCompletionSource<int>();
        EchoMatch.Tasks[prefix + "-last"] = last.Task;
        await socket.RequestAsync("send", new { match, code = 20L, body = $"{prefix}-last" });
        await socket.RequestAsync("send", new { match, code = 1L, body = "" });
        await socket.StateAsync(match, 1);
        last.SetResult(5);
        Assert.Equal($"{prefix}-last RanToCompletion 5", (await socket.StateAsync(match, 21)).GetProperty("body").GetString());
    }
}
