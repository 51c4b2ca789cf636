using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Roulette.Server.Hosting;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Realtime;

/// <summary>The realtime socket's opening as bytes on a fresh connection, and the requests that are not it going on to HTTP/1.</summary>
[Collection(SharedServerCollection.Name)]
public sealed class RealtimeUpgradeTests(SharedServer shared)
{
    private const string Key = "dGhlIHNhbXBsZSBub25jZQ==";

    private readonly TestServer _server = shared.Server;

    /// <summary>A request head: the target, then the header lines; "{token}" stands for a valid token.</summary>
    public static TheoryData<string, string[], int, string> Refusals => new()
    {
        { "/v1/realtime", ["Connection: Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 13", $"Sec-WebSocket-Key: {Key}"], 401, "Session token required" },
        { "/v1/realtime", ["Authorization: Bearer nonsense", "Connection: Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 13", $"Sec-WebSocket-Key: {Key}"], 401, "Invalid or expired session token" },
        { "/v1/realtime?token=nonsense", ["Connection: Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 13", $"Sec-WebSocket-Key: {Key}"], 401, "Invalid or expired session token" },
        // A token given twice in the query is no token, as on every other endpoint.
        { "/v1/realtime?token={token}&token={token}", ["Connection: Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 13", $"Sec-WebSocket-Key: {Key}"], 401, "Session token required" },
        // Not an upgrade at all: HTTP/1 answers it, with the same refusals.
        { "/v1/realtime", ["Authorization: Bearer {token}"], 400, "This address takes WebSocket connections only" },
        { "/v1/realtime", [], 401, "Session token required" },
        { "/v1/realtime", ["Authorization: Bearer {token}", "Upgrade: websocket", "Sec-WebSocket-Version: 13", $"Sec-WebSocket-Key: {Key}"], 400, "This address takes WebSocket connections only" },
        { "/v1/realtime", ["Authorization: Bearer {token}", "Connection: Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 12", $"Sec-WebSocket-Key: {Key}"], 400, "This address takes WebSocket connections only" },
        { "/v1/realtime", ["Authorization: Bearer {token}", "Connection: Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 13"], 400, "This address takes WebSocket connections only" },
        { "/v1/realtime", ["Authorization: Bearer {token}", "Connection: Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 13", "Sec-WebSocket-Key: c2hvcnQ="], 400, "This address takes WebSocket connections only" },
        // Only the realtime path itself is taken below HTTP/1.
        { "/v1/realtimes", ["Authorization: Bearer {token}", "Connection: Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 13", $"Sec-WebSocket-Key: {Key}"], 404, "Not found" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_upgrade_gets_the_status_and_the_json_error_of_the_http_path(string target, string[] fields, int status, string message)
    {
        var token = await NewPlayerAsync();
        using var raw = await RawConnection.OpenAsync(_server.BaseAddress);
        await raw.SendAsync(Head(target.Replace("{token}", token, StringComparison.Ordinal), fields.Select(f => f.Replace("{token}", token, StringComparison.Ordinal))));

        var answer = await raw.ReadAnswerAsync();

        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        var body = JsonDocument.Parse(Body(answer)).RootElement;
        Assert.Equal(status, body.GetProperty("status").GetInt32());
        Assert.Equal(message, body.GetProperty("message").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_head_past_the_limits_is_refused_by_http1_whether_or_not_it_ends(bool ends)
    {
        using var raw = await RawConnection.OpenAsync(_server.BaseAddress);
        var padding = new string('a', HttpLimits.MaxRequestHeadSize);
        await raw.SendAsync($"GET /v1/realtime HTTP/1.1\r\nHost: x\r\nUpgrade: websocket\r\nX-Padding: {padding}\r\n" + (ends ? "\r\n" : ""));

        Assert.StartsWith("HTTP/1.1 431 ", await raw.ReadAnswerAsync());
        Assert.True(await raw.ClosesAsync());
    }

    [Fact]
    public async Task Bytes_sent_right_after_the_head_are_the_sockets_first_message()
    {
        var token = await NewPlayerAsync();
        using var raw = await RawConnection.OpenAsync(_server.BaseAddress);
        var head = Encoding.ASCII.GetBytes(Head("/v1/realtime?token=" + token, ["Connection: keep-alive, Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 13", $"Sec-WebSocket-Key: {Key}"]));
        await raw.SendAsync([.. head, .. MaskedText("""{"rid":7,"op":"ping"}""")]);

        var answer = await raw.ReadAnswerAsync();
        Assert.StartsWith("HTTP/1.1 101 ", answer);
        // The accept value for this key, as the WebSocket protocol's own example gives it.
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", answer);
        var frame = await raw.ReadBytesAsync(2);
        Assert.Equal(0x81, frame[0]);
        var reply = JsonDocument.Parse(await raw.ReadBytesAsync(frame[1])).RootElement;
        Assert.Equal(7, reply.GetProperty("rid").GetInt32());
        Assert.Equal(JsonValueKind.Object, reply.GetProperty("ok").ValueKind);
    }

    [Fact]
    public async Task Other_requests_on_a_fresh_connection_and_after_it_are_plain_http1_with_keep_alive()
    {
        var token = await NewPlayerAsync();
        using var raw = await RawConnection.OpenAsync(_server.BaseAddress);
        var health = Head("/v1/health", []);

        // Two requests in one write, then a third after their answers: all on one connection.
        await raw.SendAsync(health + health);
        Assert.StartsWith("HTTP/1.1 200 ", await raw.ReadAnswerAsync());
        Assert.StartsWith("HTTP/1.1 200 ", await raw.ReadAnswerAsync());
        await raw.SendAsync(health);
        Assert.StartsWith("HTTP/1.1 200 ", await raw.ReadAnswerAsync());

        // A socket is the first request of its own connection; asked for later, it is refused and says so.
        await raw.SendAsync(Head("/v1/realtime", [$"Authorization: Bearer {token}", "Connection: Upgrade", "Upgrade: websocket", "Sec-WebSocket-Version: 13", $"Sec-WebSocket-Key: {Key}"]));
        var refused = await raw.ReadAnswerAsync();
        Assert.StartsWith("HTTP/1.1 400 ", refused);
        Assert.Contains("first request of a new connection", refused);
    }

    [Theory]
    [InlineData("GET /v1/realtime HTTP/1.1\r\nHost: x\r\n", true)]
    [InlineData("GET /v1/real", true)]
    [InlineData("", false)]
    public async Task A_head_that_never_ends_or_a_silent_connection_is_dropped_after_its_time_out(string start, bool answered)
    {
        var clock = new TimerWatchingClock();
        await using var server = await TestServer.StartAsync(clock: clock);
        using var raw = await RawConnection.OpenAsync(server.BaseAddress);
        await raw.SendAsync(start);

        // Once the server has armed the time-out the head falls under, the test's clock passes it.
        var timeout = start.Length == 0 ? HttpLimits.KeepAliveTimeout : HttpLimits.RequestHeadersTimeout;
        await clock.TimerCreatedAsync(timeout).WaitAsync(TestServer.Limit);
        clock.Advance(timeout);

        var answer = await raw.ReadAnswerAsync();
        if (answered)
        {
            Assert.StartsWith("HTTP/1.1 408 ", answer);
            Assert.Contains("did not arrive in time", answer);
        }
        else
        {
            Assert.Equal("", answer);
        }
        Assert.True(await raw.ClosesAsync());
    }

    private async Task<string> NewPlayerAsync()
    {
        using var api = _server.Client();
        return await api.NewPlayerAsync();
    }

    private string Head(string target, IEnumerable<string> fields) =>
        $"GET {target} HTTP/1.1\r\nHost: {_server.BaseAddress.Authority}\r\n" + string.Concat(fields.Select(f => f + "\r\n")) + "\r\n";

    private static string Body(string answer)
    {
        var body = answer[(answer.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        // A chunked answer of HTTP/1: its one chunk between the size line and the closing one.
        return body.StartsWith('{') ? body : body[(body.IndexOf("\r\n", StringComparison.Ordinal) + 2)..body.IndexOf("\r\n0\r\n", StringComparison.Ordinal)];
    }

    /// <summary>One client text frame (masked, as a client's must be) of a short message.</summary>
    private static byte[] MaskedText(string text)
    {
        var payload = Encoding.UTF8.GetBytes(text);
        Assert.True(payload.Length < 126);
        byte[] mask = [0x12, 0x34, 0x56, 0x78];
        var frame = new byte[6 + payload.Length];
        frame[0] = 0x81;
        frame[1] = (byte)(0x80 | payload.Length);
        mask.CopyTo(frame, 2);
        for (var i = 0; i < payload.Length; i++)
        {
            frame[6 + i] = (byte)(payload[i] ^ mask[i % 4]);
        }
        return frame;
    }

    /// <summary>The test's server clock, telling when a timer of a given time-out has been created on it.</summary>
    private sealed class TimerWatchingClock() : FakeTimeProvider(TestServer.Epoch)
    {
        private readonly ConcurrentDictionary<TimeSpan, TaskCompletionSource> _created = new();

        public Task TimerCreatedAsync(TimeSpan due) => Signal(due).Task;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = base.CreateTimer(callback, state, dueTime, period);
            Signal(dueTime).TrySetResult();
            return timer;
        }

        private TaskCompletionSource Signal(TimeSpan due) => _created.GetOrAdd(due, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
    }
}
