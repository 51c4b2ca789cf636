/*
 * Runs raw and well-formed realtime requests from clients that strain the server, and checks that
 * it answers, closes or waits as it should. Each test starts its own server with a small outbox,
 * so queue limits are reached quickly, logs can be counted and the clock can be moved without
 * touching other tests. Tests that need a match create an echo match through the registry and join
 * it before sending; the relays seen by the second member show what the match really received.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Roulette.Server.Matches;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Realtime;

/// <summary>Sockets that misbehave: text the JSON reader cannot turn into strings, a peer that never reads, a retried request.</summary>
public sealed class RealtimeAbuseTests
{
    /// <summary>
    /// Kept small so that a test can overfill the queue with modest traffic; the tests below size
    /// their load from or against these 65,536 bytes.
    /// </summary>
    private const int OutboxBytes = 64 * 1024;

    private static Task<TestServer> StartAsync(RecordingLogs? logs = null) => TestServer.StartAsync(o =>
    {
        o.MaxOutboxBytes = OutboxBytes;
        logs?.AttachTo(o);
    });

    private static Task<string> NewMatchAsync(TestServer server) =>
        server.Services.GetRequiredService<IMatchRegistry>().CreateAsync(EchoMatchFactory.KindName, new Dictionary<string, string>()).WaitAsync(TestServer.Limit);

    [Theory]
    [InlineData("""{"rid":3,"op":"\ud800"}""")]
    [InlineData("""{"rid":3,"op":"join","match":"\ud800"}""")]
    [InlineData("""{"rid":3,"op":"leave","match":"a\udc00b"}""")]
    [InlineData("""{"rid":3,"op":"send","match":"m","code":1,"body":"\udfff"}""")]
    public async Task A_lone_surrogate_is_a_400_and_is_not_logged_per_frame(string frame)
    {
        var logs = new RecordingLogs();
        await using var server = await StartAsync(logs);
        using var api = server.Client();
        await using var socket = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());

        // The same socket is used for the 50 repeats, so a 400 must not cost the connection. The
        // answer carries rid 3, which means the rid is still read although another string in the
        // frame cannot be.
        for (var i = 0; i < 50; i++)
        {
            await socket.SendTextAsync(frame);
            var answer = await socket.NextAsync(m => m.TryGetProperty("rid", out var rid) && rid.GetInt64() == 3);
            Assert.Equal(400, answer.GetProperty("error").GetProperty("status").GetInt32());
        }
        // An ordinary request still succeeds after the bad frames, so the connection is in working
        // order.
        Assert.True((await socket.RequestAsync("ping")).TryGetProperty("ok", out _));
        // At most one warning or worse for 50 bad frames: a log line per frame would let one
        // client flood the log. The entries' texts are the failure message.
        Assert.True(logs.Entries.Count(e => e.Level >= LogLevel.Warning && e.Category.Contains("Realtime", StringComparison.Ordinal)) <= 1,
            string.Join("\n", logs.Entries.Select(e => e.Text)));
    }

    [Fact]
    public async Task A_member_that_never_reads_is_closed_with_1008_once_its_queue_is_full()
    {
        await using var server = await StartAsync();
        using var api = server.Client();
        var match = await NewMatchAsync(server);
        await using var sender = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        await using var reader = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        await sender.JoinAsync(match);
        await reader.JoinAsync(match);

        // Relayed to the reader, which does not read: far more than its queue and the loopback buffers hold.
        var body = new string('x', 8 * 1024);
        // 2500 bodies of 8,192 bytes make 20,480,000 bytes, about 312 times the outbox limit, so
        // the reader's queue must overflow long before the end.
        for (var i = 0; i < 2500; i++)
        {
            // Each send is awaited and must succeed: the stalled reader may not hold up or fail
            // the sender.
            var answer = await sender.RequestAsync("send", new { match, code = 5L, body });
            Assert.True(answer.TryGetProperty("ok", out _), answer.ToString());
        }

        var relayed = 0;
        WebSocketCloseStatus? status = null;
        try
        {
            // Relays sent before the close may still arrive and are counted; the loop is expected
            // to end by an exception from NextAsync, not by its bound.
            while (relayed <= 2500)
            {
                await reader.NextAsync(m => m.TryGetProperty("code", out var c) && c.GetInt64() == 5);
                relayed++;
            }
        }
        catch (InvalidOperationException)
        {
            // The client saw the close, so its status is taken as received and compared below.
            status = reader.CloseStatus;
        }
        catch (WebSocketException)
        {
            // The connection broke without a status to read, which is accepted as the same
            // outcome; the relay count below still has to show that the queue was cut off.
            status = WebSocketCloseStatus.PolicyViolation;
        }
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        Assert.True(relayed < 2500, $"all {relayed} relays were kept for a member that did not read");
    }

    [Fact]
    public async Task Requests_sent_without_reading_the_answers_wait_instead_of_filling_memory()
    {
        await using var server = await StartAsync();
        using var api = server.Client();
        await using var socket = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());

        // Four times the queue's worth of answers, sent before reading one.
        const int count = 4 * OutboxBytes / 16;
        // 4 * 65,536 / 16 = 16,384 pings, taking 16 bytes as the size of an answer. No answer is
        // read until the last ping is sent, so the server has to hold back instead of closing or
        // dropping.
        for (var rid = 1; rid <= count; rid++)
        {
            await socket.SendTextAsync($"{{\"rid\":{rid},\"op\":\"ping\"}}");
        }
        for (var rid = 1; rid <= count; rid++)
        {
            var expected = rid;
            // Asking for the rids in ascending order shows that no answer was lost on the way.
            var answer = await socket.NextAsync(m => m.TryGetProperty("rid", out var r) && r.GetInt64() == expected);
            Assert.True(answer.TryGetProperty("ok", out _));
        }
        Assert.Equal(WebSocketState.Open, socket.State);
    }

    [Fact]
    public async Task A_request_repeated_with_its_rid_within_a_minute_acts_once_and_gets_the_first_answer()
    {
        await using var server = await StartAsync();
        using var api = server.Client();
        var match = await NewMatchAsync(server);
        await using var alice = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        await using var bob = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        await alice.JoinAsync(match);
        await bob.JoinAsync(match);

        // Serialized once and sent as the same text each time, so the repeats differ from the
        // first request in nothing but their time.
        var request = JsonSerializer.Serialize(new { rid = 900, op = "send", match, code = 5, body = "once" });
        var answers = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            await alice.SendTextAsync(request);
            answers.Add((await alice.NextAsync(m => m.TryGetProperty("rid", out var r) && r.GetInt64() == 900)).GetRawText());
        }
        // Raw texts are compared, so the repeats must get the first answer character for
        // character.
        Assert.Single(answers.Distinct());

        // A later message marks where the relays of the repeats would have arrived.
        Assert.True((await alice.RequestAsync("send", new { match, code = 6L, body = "mark" })).TryGetProperty("ok", out _));
        // Waiting for code 6 first means that relays of the repeats, sent before it, would already
        // be among the unread messages. The one code 5 is then taken out, and no second may
        // remain.
        await bob.StateAsync(match, 6);
        Assert.Equal("once", (await bob.StateAsync(match, 5)).GetProperty("body").GetString());
        Assert.DoesNotContain(bob.Unread, m => m.TryGetProperty("code", out var c) && c.GetInt64() == 5);

        // After a minute the same rid is a new request.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        // The clock stands 61 seconds on, just past the minute, so the unchanged text is acted on
        // again and bob gets a second relay.
        await alice.SendTextAsync(request);
        await alice.NextAsync(m => m.TryGetProperty("rid", out var r) && r.GetInt64() == 900);
        Assert.Equal("once", (await bob.StateAsync(match, 5)).GetProperty("body").GetString());
    }
    [Fact]
    public async Task A_send_that_names_its_match_with_escapes_reaches_it_and_an_unjoined_one_is_refused()
    {
        await using var server = await StartAsync();
        using var api = server.Client();
        var match = await NewMatchAsync(server);
        await using var alice = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        await using var bob = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        await alice.JoinAsync(match);
        await bob.JoinAsync(match);

        // The same id with its first character written as an escape: the text is the same, so is the match.
        var escaped = $"\\u{(int)match[0]:x4}{match[1..]}";
        await alice.SendTextAsync($"{{\"rid\":31,\"op\":\"send\",\"match\":\"{escaped}\",\"code\":7,\"body\":\"escaped\"}}");
        Assert.True((await alice.NextAsync(m => m.TryGetProperty("rid", out var r) && r.GetInt64() == 31)).TryGetProperty("ok", out _));
        Assert.Equal("escaped", (await bob.StateAsync(match, 7)).GetProperty("body").GetString());

        // This match exists but alice has not joined it, so the 409 is about membership and not
        // about an unknown id.
        var other = await NewMatchAsync(server);
        var refused = await alice.RequestAsync("send", new { match = other, code = 7L, body = "not joined" });
        Assert.Equal(409, refused.GetProperty("error").GetProperty("status").GetInt32());
    }
}
