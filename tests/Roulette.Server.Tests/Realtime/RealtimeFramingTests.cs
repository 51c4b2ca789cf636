/*
 * Reads the server's output frame by frame through a raw socket, so that lengths, control frames
 * and the close can be checked, which a finished client would hide. An echo match supplies the
 * traffic: a send with code 3 comes back as a burst of events 31, 32 and 33. The raw reader must
 * join the match before a burst is sent. The last test skips the match's own sending and pushes
 * deliveries straight into the gateway, around the start of a close.
 */
using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Grains;
using Roulette.Server.Realtime;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Realtime;

/// <summary>The server's frames as they reach the wire: their length forms, the socket's own frames among them, and the close.</summary>
public sealed class RealtimeFramingTests
{
    private static Task<TestServer> StartAsync() => TestServer.StartAsync(o =>
    {
        // The largest payload, 200,000 bytes, must fit one message (262,144), and a burst of
        // three, 600,000 bytes, must fit the outbox (1,048,576); otherwise the limits would end
        // the test before the framing is checked.
        o.MaxRealtimeMessageBytes = 256 * 1024;
        o.MaxOutboxBytes = 1024 * 1024;
    });

    private static Task<string> NewMatchAsync(TestServer server) =>
        server.Services.GetRequiredService<IMatchRegistry>().CreateAsync(EchoMatchFactory.KindName, new Dictionary<string, string>()).WaitAsync(TestServer.Limit);

    /// <summary>The next text frame that matches, as JSON; the socket's own frames and other messages are skipped, a close fails.</summary>
    private static async Task<(JsonElement Message, int Length)> NextTextAsync(RawWebSocket socket, Func<JsonElement, bool> match)
    {
        while (true)
        {
            // Null means the connection ended, which is turned into an exception so that a wait
            // cannot pass over it.
            var frame = await socket.ReadFrameAsync() ?? throw new InvalidOperationException("The connection closed while waiting.");
            Assert.NotEqual(RawWebSocket.Close, frame.Opcode);
            // The "is var" part always holds and only names the parsed message for the predicate.
            // The returned length is that of the payload, without the frame's head.
            if (frame.Opcode == RawWebSocket.Text && JsonDocument.Parse(frame.Payload).RootElement.Clone() is var message && match(message))
            {
                return (message, frame.Payload.Length);
            }
        }
    }

    /// <summary>Joins with a hand-spoken socket; returns its session id.</summary>
    private static async Task<string> JoinAsync(RawWebSocket socket, string match)
    {
        await socket.SendTextAsync(JsonSerializer.Serialize(new { rid = 1, op = "join", match }));
        // Events caused by the join may come before the answer, so the answer is found by its rid.
        var (answer, _) = await NextTextAsync(socket, m => m.TryGetProperty("rid", out var rid) && rid.GetInt32() == 1);
        return answer.GetProperty("ok").GetProperty("self").GetProperty("session_id").GetString()!;
    }

    private static bool IsState(JsonElement message, long code) =>
        message.TryGetProperty("event", out var e) && e.GetString() == "state" && message.GetProperty("code").GetInt64() == code;

    [Fact]
    public async Task Frames_on_both_sides_of_each_length_form_arrive_whole_with_the_shortest_head()
    {
        await using var server = await StartAsync();
        using var api = server.Client();
        var match = await NewMatchAsync(server);
        await using var sender = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        using var reader = await RawWebSocket.OpenAsync(server.BaseAddress, await api.NewPlayerAsync());
        await sender.JoinAsync(match);
        await JoinAsync(reader, match);

        // A burst's events (codes 31 to 33, no sender in them) around a body of one byte, so each payload length
        // below is hit exactly, three frames of it in one batch.
        Assert.True((await sender.RequestAsync("send", new { match, code = 3L, body = "x" })).TryGetProperty("ok", out _));
        // Code 33 is the last of the burst, so 31 and 32 are skipped here and the next event with
        // a code belongs to the loop below.
        var (_, one) = await NextTextAsync(reader, m => IsState(m, 33));
        // The payload minus its one-byte body is what the JSON around a body costs. It is the same
        // for the three codes, as each has two digits.
        var envelope = one - 1;
        Assert.True(envelope < 125, $"an envelope of {envelope} bytes");

        foreach (var length in new[] { 125, 126, 127, 65_535, 65_536, 65_537, 200_000 })
        {
            // Each "a" takes one byte in the JSON, so the payload comes to the wanted length: for
            // 126 the body has 126 - envelope characters. 125 and 65,535 are the last values of
            // their length forms, 126 and 65,536 the first of the next.
            var body = new string('a', length - envelope);
            var answer = await sender.RequestAsync("send", new { match, code = 3L, body });
            Assert.True(answer.TryGetProperty("ok", out _), answer.ToString());
            foreach (var code in new[] { 31, 32, 33 })
            {
                // Accepts an event with any code, so a missing or reordered one fails the
                // comparison below instead of being skipped.
                var (relay, received) = await NextTextAsync(reader, m => m.TryGetProperty("code", out _));
                Assert.Equal(code, relay.GetProperty("code").GetInt64());
                Assert.Equal(length, received);
                Assert.Equal(body, relay.GetProperty("body").GetString());
            }
        }
    }

    [Fact]
    public async Task Pongs_between_batches_are_whole_frames_in_order_and_the_batches_around_them_intact()
    {
        await using var server = await StartAsync();
        using var api = server.Client();
        var match = await NewMatchAsync(server);
        await using var sender = await RealtimeClient.ConnectAsync(server.BaseAddress, await api.NewPlayerAsync());
        using var reader = await RawWebSocket.OpenAsync(server.BaseAddress, await api.NewPlayerAsync());
        await sender.JoinAsync(match);
        await JoinAsync(reader, match);

        // Each burst is one batch of three frames to the reader; its pings are answered while they go out.
        const int rounds = 40;
        var body = new string('b', 300);
        // Neither the sends nor the pings wait for an answer, so bursts and pongs compete for the
        // same connection.
        for (var i = 0; i < rounds; i++)
        {
            await sender.SendTextAsync(JsonSerializer.Serialize(new { rid = 100 + i, op = "send", match, code = 3, body }));
            await reader.SendAsync(RawWebSocket.Ping, Encoding.ASCII.GetBytes($"p{i}"));
        }

        var pongs = new List<string>();
        var codes = new List<long>();
        // Pongs and events are collected apart, since how they interleave is not fixed; the loop
        // runs until 40 pongs and 120 events are in.
        while (pongs.Count < rounds || codes.Count < 3 * rounds)
        {
            var frame = await reader.ReadFrameAsync() ?? throw new InvalidOperationException("The connection closed while waiting.");
            if (frame.Opcode == RawWebSocket.Pong)
            {
                pongs.Add(Encoding.ASCII.GetString(frame.Payload));
                continue;
            }
            Assert.Equal(RawWebSocket.Text, frame.Opcode);
            var message = JsonDocument.Parse(frame.Payload).RootElement;
            if (message.TryGetProperty("code", out var code) && code.GetInt64() is >= 31 and <= 33)
            {
                Assert.Equal(body, message.GetProperty("body").GetString());
                codes.Add(code.GetInt64());
            }
        }
        // The numbered payloads show that each ping was answered once and in order.
        Assert.Equal(Enumerable.Range(0, rounds).Select(i => $"p{i}"), pongs);
        // The pattern 31, 32, 33 repeated 40 times shows that no burst was split up by another or
        // lost an event.
        Assert.Equal(Enumerable.Repeat<long[]>([31, 32, 33], rounds).SelectMany(c => c), codes);
    }

    [Fact]
    public async Task Frames_queued_before_a_close_go_out_before_it_and_none_queued_after_it_follow()
    {
        await using var server = await StartAsync();
        using var api = server.Client();
        var match = await NewMatchAsync(server);
        using var socket = await RawWebSocket.OpenAsync(server.BaseAddress, await api.NewPlayerAsync());
        var session = await JoinAsync(socket, match);
        var gateway = server.Services.GetRequiredService<Gateway>();

        // Builds a delivery addressed to this one session, bypassing the match, so the test
        // controls what is queued before and after the close.
        MatchDelivery[] State(long code) => [new MatchDelivery(DeliveryKind.State, match, [session], code, "queued")];
        await gateway.DeliverAsync([.. State(41), .. State(42)]);
        await gateway.DeliverAsync(State(43));
        // Not awaited yet: the client answers the close only further down, and awaiting here would
        // hold up the test before it gets there.
        var closing = gateway.CloseAllAsync(TimeSpan.FromSeconds(10));
        await gateway.DeliverAsync(State(44));

        var codes = new List<long>();
        (int Opcode, byte[] Payload) frame;
        // The loop stops at the close frame and keeps it in frame, so that its payload can be read
        // afterwards; other frames with codes outside 41 to 44 are passed over.
        while ((frame = await socket.ReadFrameAsync() ?? throw new InvalidOperationException("closed without a close frame")).Opcode != RawWebSocket.Close)
        {
            if (frame.Opcode == RawWebSocket.Text && JsonDocument.Parse(frame.Payload).RootElement is var m && m.TryGetProperty("code", out var code) && code.GetInt64() is >= 41 and <= 44)
            {
                codes.Add(code.GetInt64());
            }
        }
        // 44 was delivered after the close had begun, so it must be missing, while 41 to 43 keep
        // their order.
        Assert.Equal([41, 42, 43], codes);
        // A close payload starts with its status as two bytes, high byte first; the expected one
        // is 1001.
        Assert.Equal((int)WebSocketCloseStatus.EndpointUnavailable, BinaryPrimitives.ReadUInt16BigEndian(frame.Payload));

        // The client's answer to the close ends the connection; nothing came after the close frame.
        await socket.SendAsync(RawWebSocket.Close, [0x03, 0xE8]);
        Assert.Null(await socket.ReadFrameAsync());
        // With the client's answer sent, the close must now complete within the limit.
        await closing.WaitAsync(TestServer.Limit);
    }
}
