using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Roulette.Server.Matches;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Realtime;

[Collection(SharedServerCollection.Name)]
public sealed class RealtimeTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    private IMatchRegistry Registry => _server.Services.GetRequiredService<IMatchRegistry>();

    private Task<string> NewMatchAsync(Dictionary<string, string>? parameters = null) =>
        Registry.CreateAsync(EchoMatchFactory.KindName, parameters ?? []).WaitAsync(TestServer.Limit);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Ping_answers_with_the_token_in_the_header_or_the_query(bool inQuery)
    {
        using var api = _server.Client();
        await using var socket = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync(), inQuery);
        var answer = await socket.RequestAsync("ping");
        Assert.Equal(JsonValueKind.Object, answer.GetProperty("ok").ValueKind);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("garbage")]
    [InlineData("eyJhbGciOiJIUzI1NiJ9.eyJ1aWQiOiJ4IiwidXNuIjoieCIsImV4cCI6OTk5OTk5OTk5OX0.c2lnbmF0dXJl")]
    public async Task The_upgrade_is_refused_without_a_valid_token(string? token)
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TestServer.Limit };
        var request = new HttpRequestMessage(HttpMethod.Get, "v1/realtime");
        request.Headers.TryAddWithoutValidation("Connection", "Upgrade");
        request.Headers.TryAddWithoutValidation("Upgrade", "websocket");
        request.Headers.TryAddWithoutValidation("Sec-WebSocket-Version", "13");
        request.Headers.TryAddWithoutValidation("Sec-WebSocket-Key", Convert.ToBase64String(new byte[16]));
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }
        using var response = await http.SendAsync(request).WaitAsync(TestServer.Limit);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task Join_send_relay_and_leave_with_presence_events()
    {
        using var api = _server.Client();
        var match = await NewMatchAsync();
        await using var alice = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await using var bob = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());

        var aliceJoin = await alice.JoinAsync(match);
        Assert.Equal(match, aliceJoin.GetProperty("match").GetString());
        var aliceSelf = aliceJoin.GetProperty("self");
        Assert.Single(aliceJoin.GetProperty("presences").EnumerateArray());
        // What the match sends a joiner comes after the join answer.
        Assert.Equal("welcome " + aliceSelf.GetProperty("username").GetString(), (await alice.StateAsync(match, 100)).GetProperty("body").GetString());

        var bobJoin = await bob.JoinAsync(match);
        var bobSelf = bobJoin.GetProperty("self");
        Assert.Equal(2, bobJoin.GetProperty("presences").GetArrayLength());
        var joined = await alice.EventAsync("presence", match);
        Assert.Equal(bobSelf.GetProperty("session_id").GetString(), joined.GetProperty("joins")[0].GetProperty("session_id").GetString());
        Assert.Empty(joined.GetProperty("leaves").EnumerateArray());

        // A relayed message carries the sender; an answer to the sender alone carries none.
        var sent = await alice.RequestAsync("send", new { match, code = 137L, body = "{\"msg\":\"hi\"}" });
        Assert.True(sent.TryGetProperty("ok", out _));
        var relayed = await bob.StateAsync(match, 137);
        Assert.Equal("{\"msg\":\"hi\"}", relayed.GetProperty("body").GetString());
        Assert.Equal(aliceSelf.GetProperty("session_id").GetString(), relayed.GetProperty("from").GetProperty("session_id").GetString());
        Assert.Equal(aliceSelf.GetProperty("user_id").GetString(), relayed.GetProperty("from").GetProperty("user_id").GetString());

        await bob.RequestAsync("send", new { match, code = 1L, body = "" });
        var pong = await bob.StateAsync(match, 1);
        Assert.False(pong.TryGetProperty("from", out _));

        var big = await alice.RequestAsync("send", new { match, code = 9_000_000_000L, body = "x" });
        Assert.True(big.TryGetProperty("ok", out _));
        Assert.Equal(9_000_000_000L, (await bob.StateAsync(match, 9_000_000_000L)).GetProperty("code").GetInt64());

        Assert.True((await bob.RequestAsync("leave", new { match })).TryGetProperty("ok", out _));
        var left = await alice.EventAsync("presence", match, m => m.GetProperty("leaves").GetArrayLength() == 1);
        Assert.Equal(bobSelf.GetProperty("session_id").GetString(), left.GetProperty("leaves")[0].GetProperty("session_id").GetString());
        await alice.StateAsync(match, 101);

        var afterLeave = await bob.RequestAsync("send", new { match, code = 137L, body = "late" });
        Assert.Equal(409, afterLeave.GetProperty("error").GetProperty("status").GetInt32());
        Assert.Equal(1, (await Registry.ListAsync(EchoMatchFactory.KindName)).Single(l => l.MatchId == match).Size);
    }

    [Fact]
    public async Task A_closed_socket_leaves_every_match_it_was_in()
    {
        using var api = _server.Client();
        var first = await NewMatchAsync();
        var second = await NewMatchAsync();
        await using var stay = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        var go = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await stay.JoinAsync(first);
        await stay.JoinAsync(second);
        var goSession = (await go.JoinAsync(first)).GetProperty("self").GetProperty("session_id").GetString();
        await go.JoinAsync(second);

        await go.CloseAsync();
        await go.DisposeAsync();

        foreach (var match in new[] { first, second })
        {
            var left = await stay.EventAsync("presence", match, m => m.GetProperty("leaves").GetArrayLength() == 1);
            Assert.Equal(goSession, left.GetProperty("leaves")[0].GetProperty("session_id").GetString());
            Assert.Equal("left " + goSession, (await stay.StateAsync(match, 101)).GetProperty("body").GetString());
        }
    }

    [Fact]
    public async Task Two_connections_of_one_user_are_two_sessions()
    {
        using var api = _server.Client();
        var token = await api.NewPlayerAsync();
        var match = await NewMatchAsync();
        await using var one = await RealtimeClient.ConnectAsync(_server.BaseAddress, token);
        await using var two = await RealtimeClient.ConnectAsync(_server.BaseAddress, token);
        var a = (await one.JoinAsync(match)).GetProperty("self");
        var b = (await two.JoinAsync(match)).GetProperty("self");
        Assert.Equal(a.GetProperty("user_id").GetString(), b.GetProperty("user_id").GetString());
        Assert.NotEqual(a.GetProperty("session_id").GetString(), b.GetProperty("session_id").GetString());

        await two.RequestAsync("send", new { match, code = 55L, body = "to my other self" });
        Assert.Equal("to my other self", (await one.StateAsync(match, 55)).GetProperty("body").GetString());
        Assert.Equal(2, (await Registry.ListAsync(EchoMatchFactory.KindName)).Single(l => l.MatchId == match).Size);
    }

    [Theory]
    [InlineData("not json at all", false)]
    [InlineData("[1,2,3]", false)]
    [InlineData("{\"rid\":5}", true)]
    [InlineData("{\"rid\":5,\"op\":\"dance\"}", true)]
    [InlineData("{\"rid\":5,\"op\":\"join\"}", true)]
    [InlineData("{\"rid\":5,\"op\":\"join\",\"match\":42}", true)]
    [InlineData("{\"rid\":5,\"op\":\"send\",\"match\":\"m\",\"code\":\"874\",\"body\":\"\"}", true)]
    [InlineData("{\"rid\":5,\"op\":\"send\",\"match\":\"m\",\"code\":1.5,\"body\":\"\"}", true)]
    [InlineData("{\"rid\":5,\"op\":\"send\",\"match\":\"m\",\"code\":874,\"body\":{}}", true)]
    [InlineData("{\"rid\":\"five\",\"op\":\"ping\"}", false)]
    [InlineData("{\"rid\":5,\"op\":\"\\ud800\"}", true)]
    [InlineData("{\"rid\":5,\"op\":\"join\",\"match\":\"\\udc00\"}", true)]
    [InlineData("{\"rid\":5,\"op\":\"send\",\"match\":\"m\",\"code\":420,\"body\":\"\\ud800\"}", true)]
    [InlineData("{\"\\ud800\":1,\"rid\":5,\"op\":\"ping\"}", false)]
    public async Task Unreadable_messages_get_an_error_and_the_socket_goes_on(string text, bool echoesRid)
    {
        using var api = _server.Client();
        await using var socket = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await socket.SendTextAsync(text);
        var error = await socket.NextAsync(m => m.TryGetProperty("error", out _));
        Assert.Equal(400, error.GetProperty("error").GetProperty("status").GetInt32());
        Assert.Equal(echoesRid, error.TryGetProperty("rid", out _));
        Assert.True((await socket.RequestAsync("ping")).TryGetProperty("ok", out _));
    }

    [Fact]
    public async Task A_binary_message_is_an_error_and_an_oversized_one_closes_the_socket()
    {
        using var api = _server.Client();
        await using var socket = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await socket.SendRawAsync([1, 2, 3], WebSocketMessageType.Binary);
        Assert.Equal(400, (await socket.NextAsync(m => m.TryGetProperty("error", out _))).GetProperty("error").GetProperty("status").GetInt32());

        var huge = "{\"rid\":1,\"op\":\"ping\",\"pad\":\"" + new string('p', 17 * 1024) + "\"}";
        await socket.SendRawAsync(Encoding.UTF8.GetBytes(huge), WebSocketMessageType.Text);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await socket.ClosedAsync());
    }

    [Fact]
    public async Task Joins_of_unknown_or_refusing_matches_fail_with_the_reason()
    {
        using var api = _server.Client();
        var token = await api.NewPlayerAsync();
        var username = JsonDocument.Parse((await api.AccountAsync(token)).Text).RootElement.GetProperty("user").GetProperty("username").GetString()!;
        var refusing = await NewMatchAsync(new() { ["refuse"] = username });
        await using var socket = await RealtimeClient.ConnectAsync(_server.BaseAddress, token);

        var unknown = await socket.RequestAsync("join", new { match = "no-such-match" });
        Assert.Equal(404, unknown.GetProperty("error").GetProperty("status").GetInt32());

        var refused = await socket.RequestAsync("join", new { match = refusing });
        Assert.Equal(409, refused.GetProperty("error").GetProperty("status").GetInt32());
        Assert.Equal("You are Out of Chips", refused.GetProperty("error").GetProperty("message").GetString());
        Assert.Equal(0, (await Registry.ListAsync(EchoMatchFactory.KindName)).Single(l => l.MatchId == refusing).Size);
    }

    [Fact]
    public async Task Ticks_follow_the_server_clock_and_a_closed_match_leaves_the_listing()
    {
        using var api = _server.Client();
        var match = await NewMatchAsync();
        await using var socket = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await socket.JoinAsync(match);
        await socket.RequestAsync("send", new { match, code = 2L, body = "" });

        // Ten ticks a second: stepping the clock by 0.1 s gives the next tick.
        for (var expected = 1; expected <= 3; expected++)
        {
            _server.Clock.Advance(TimeSpan.FromMilliseconds(100));
            var tick = await socket.StateAsync(match, 7);
            Assert.Equal(expected.ToString(), tick.GetProperty("body").GetString());
        }

        await socket.RequestAsync("send", new { match, code = 9L, body = "" });
        var closed = await socket.EventAsync("presence", match, m => m.GetProperty("leaves").GetArrayLength() == 1);
        Assert.DoesNotContain(await Registry.ListAsync(EchoMatchFactory.KindName), l => l.MatchId == match);
        var late = await socket.RequestAsync("send", new { match, code = 137L, body = "" });
        Assert.True(late.TryGetProperty("error", out _));
    }

    [Fact]
    public async Task A_match_is_not_ticked_before_the_time_it_asks_for_and_is_from_then_on()
    {
        using var api = _server.Client();
        var match = await NewMatchAsync();
        await using var socket = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await socket.JoinAsync(match);
        await socket.RequestAsync("send", new { match, code = 2L, body = "" });
        _server.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal("1", (await socket.StateAsync(match, 7)).GetProperty("body").GetString());

        // No tick wanted for two seconds: nineteen periods pass without one, as the pong right after them shows.
        await socket.RequestAsync("send", new { match, code = 4L, body = "2" });
        for (var period = 0; period < 19; period++)
        {
            _server.Clock.Advance(TimeSpan.FromMilliseconds(100));
        }
        await socket.RequestAsync("send", new { match, code = 1L, body = "" });
        await socket.StateAsync(match, 1);
        Assert.DoesNotContain(socket.Unread, m => m.TryGetProperty("code", out var code) && code.GetInt64() == 7);

        // From the time asked for, every period ticks again.
        _server.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal("2", (await socket.StateAsync(match, 7)).GetProperty("body").GetString());
        _server.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal("3", (await socket.StateAsync(match, 7)).GetProperty("body").GetString());
        await socket.RequestAsync("send", new { match, code = 9L, body = "" });
        await socket.EventAsync("presence", match, m => m.GetProperty("leaves").GetArrayLength() == 1);
    }

    [Fact]
    public async Task Listing_is_oldest_first_with_labels_and_sizes()
    {
        var ids = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            ids.Add(await NewMatchAsync());
        }
        using var api = _server.Client();
        await using var socket = await RealtimeClient.ConnectAsync(_server.BaseAddress, await api.NewPlayerAsync());
        await socket.JoinAsync(ids[1]);
        var listed = (await Registry.ListAsync(EchoMatchFactory.KindName)).Where(l => ids.Contains(l.MatchId)).ToList();
        Assert.Equal(ids, listed.Select(l => l.MatchId));
        Assert.Equal([0, 1, 0], listed.Select(l => l.Size));
        Assert.Equal("{\"players\":1}", listed[1].Label);
        await Assert.ThrowsAsync<ArgumentException>(() => Registry.CreateAsync("no-such-kind", new Dictionary<string, string>()));
    }
}
