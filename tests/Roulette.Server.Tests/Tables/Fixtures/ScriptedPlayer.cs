/*
 * Signs in over HTTP, then holds one WebSocket on which a background loop reads frames while the
 * test sends requests. Each request gets a rid and is parked until Dispatch meets the answer with
 * the same rid; state messages and this player's own leaves are stored instead, and waiters are
 * woken by a one-shot signal that is replaced at each such arrival. Parked answers, stored
 * messages and the signal are shared by the test and the loop under one lock. For match play the
 * order is SignInAsync, ConnectAsync, JoinAsync, then SendAsync and the waits, with DisposeAsync
 * last.
 */
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Roulette.Server.Tests.Tables.Fixtures;

/// <summary>A match-state message as a player received it; <see cref="From"/> is set on relayed messages.</summary>
public sealed record ReceivedState(long Code, string Body, string? From);

/// <summary>
/// A player scripted over the real wire: HTTP for sign-in, account and RPCs, and a raw WebSocket for the
/// match, written from the wire contract alone. Every wait has a wall-clock limit.
/// </summary>
public sealed class ScriptedPlayer : IAsyncDisposable
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly HttpClient _http;
    private readonly Uri _baseUri;
    private readonly ClientWebSocket _socket = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Requests still waiting for their answer, keyed by rid; Dispatch removes an entry as it
    /// completes it.
    /// </summary>
    private readonly Dictionary<int, TaskCompletionSource<JsonObject>> _answers = [];
    private readonly List<ReceivedState> _states = [];
    private readonly List<string> _leftMatches = [];
    private readonly Lock _gate = new();
    /// <summary>
    /// A WebSocket allows one outstanding send at a time, so requests made side by side queue here.
    /// </summary>
    private readonly SemaphoreSlim _sendGate = new(1, 1);
    /// <summary>
    /// Completed while _gate is held, so continuations must run asynchronously; otherwise a waiter
    /// could resume on the receive loop inside the lock.
    /// </summary>
    private TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _rid;
    private Task _receiver = Task.CompletedTask;

    public string Token { get; }
    public string UserId { get; }
    public string Username { get; }
    public string MatchId { get; private set; } = "";

    private ScriptedPlayer(HttpClient http, Uri baseUri, string token, string userId, string username)
        => (_http, _baseUri, Token, UserId, Username) = (http, baseUri, token, userId, username);

    public static async Task<ScriptedPlayer> SignInAsync(Uri baseUri, string serverKey, string deviceId)
    {
        var http = new HttpClient { BaseAddress = baseUri, Timeout = Limit };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/auth/device?create=true")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { id = deviceId }), Encoding.UTF8, "application/json"),
        };
        // Basic credentials are a name and a password parted by a colon, so the key goes out as
        // the name with nothing after it.
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(serverKey + ":")));
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"device sign-in: {(int)response.StatusCode} {text}");
        var token = JsonNode.Parse(text)!["token"]!.GetValue<string>();
        // The account request needs a token before the user id and name are known, so a first
        // player with blank names makes it. Both players share the HttpClient, and disposing the
        // first would close it for the one returned.
        var player = new ScriptedPlayer(http, baseUri, token, "", "");
        var account = await player.AccountAsync();
        return new ScriptedPlayer(http, baseUri, token, account["user"]!["id"]!.GetValue<string>(), account["user"]!["username"]!.GetValue<string>());
    }

    public async Task<JsonObject> AccountAsync()
    {
        using var request = Authorized(HttpMethod.Get, "/v1/account");
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"account: {(int)response.StatusCode} {text}");
        return JsonNode.Parse(text)!.AsObject();
    }

    /// <summary>GET /v1/rounds with the given query (e.g. "?limit=5").</summary>
    public Task<(int Status, string Body)> RoundsAsync(string query = "") => GetAsync("/v1/rounds" + query);

    /// <summary>An authorized GET: the status and the body.</summary>
    public async Task<(int Status, string Body)> GetAsync(string path)
    {
        using var request = Authorized(HttpMethod.Get, path);
        using var response = await _http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>The wallet's "coins" as the account reports it.</summary>
    public async Task<long> WalletCoinsAsync()
    {
        // The account carries the wallet as JSON text inside a string, so it is parsed a second
        // time. Its coins may be a number or a string: 4800 and "4800" both give 4800.
        var wallet = JsonNode.Parse((await AccountAsync())["wallet"]!.GetValue<string>())!;
        return wallet["coins"]!.GetValueKind() == JsonValueKind.String ? long.Parse(wallet["coins"]!.GetValue<string>()) : wallet["coins"]!.GetValue<long>();
    }

    /// <summary>
    /// The payload becomes the request body as it is, so it must already be JSON text. A failure
    /// status fails the test here, whereas GetAsync hands the status to the caller.
    /// </summary>
    public async Task<string> RpcAsync(string id, string payload)
    {
        using var request = Authorized(HttpMethod.Post, "/v1/rpc/" + id);
        request.Content = new StringContent(payload, Encoding.UTF8, "application/json");
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"rpc {id}: {(int)response.StatusCode} {text}");
        return text;
    }

    public async Task ConnectAsync()
    {
        _socket.Options.SetRequestHeader("Authorization", "Bearer " + Token);
        var scheme = _baseUri.Scheme == "https" ? "wss" : "ws";
        using var limit = new CancellationTokenSource(Limit);
        await _socket.ConnectAsync(new Uri($"{scheme}://{_baseUri.Authority}/v1/realtime"), limit.Token);
        // Started after the handshake because the loop runs only while the socket is open; any
        // earlier it would end at once.
        _receiver = Task.Run(ReceiveAsync);
    }

    /// <summary>Joins; returns null when joined, or the refusal's message.</summary>
    public async Task<string?> JoinAsync(string matchId)
    {
        var answer = await RequestAsync(new JsonObject { ["op"] = "join", ["match"] = matchId });
        if (answer["error"] is JsonObject error)
            return error["message"]?.GetValue<string>() ?? "refused";
        // Set only once the join is accepted, since SendAsync and LeaveAsync address whichever
        // match is stored here.
        MatchId = matchId;
        return null;
    }

    public async Task LeaveAsync()
    {
        await RequestAsync(new JsonObject { ["op"] = "leave", ["match"] = MatchId });
    }

    /// <summary>
    /// Returns when the server has acknowledged the message. What the table makes of the body
    /// arrives separately as state messages, to be picked up with WaitForAsync.
    /// </summary>
    public async Task SendAsync(long code, string body)
    {
        var answer = await RequestAsync(new JsonObject { ["op"] = "send", ["match"] = MatchId, ["code"] = code, ["body"] = body });
        Assert.True(answer["ok"] is not null, $"send {code}: {answer.ToJsonString()}");
    }

    public IReadOnlyList<ReceivedState> States
    {
        get
        {
            // The receive loop may be adding at the same moment, so callers get a copy that stays
            // stable while they enumerate it.
            lock (_gate)
                return _states.ToList();
        }
    }

    /// <summary>Waits for the first message of the code after <paramref name="skip"/> of that code, within the limit.</summary>
    public async Task<ReceivedState> WaitForAsync(long code, int skip = 0)
    {
        // One limit spans the whole wait, so a stream of messages with other codes cannot keep
        // extending it.
        using var limit = new CancellationTokenSource(Limit);
        while (true)
        {
            Task arrived;
            lock (_gate)
            {
                // With a Count of 2 taken before an action, a skip of 2 returns the third message
                // of that code, even if it arrived before this call.
                var match = _states.Where(s => s.Code == code).Skip(skip).FirstOrDefault();
                if (match is not null)
                    return match;
                // Taken under the same lock as the search. Were the lock released in between, a
                // message could arrive and complete the old signal, and this waiter would sleep on
                // the new one.
                arrived = _arrived.Task;
            }
            try
            {
                await arrived.WaitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{Username}: no message {code} (after {skip}) within {Limit.TotalSeconds} s; got {string.Join(", ", States.Select(s => s.Code))}");
            }
        }
    }

    public int Count(long code) => States.Count(s => s.Code == code);

    /// <summary>Waits, within the limit, for a presence event of the match in which this player leaves (as when the match closes).</summary>
    public async Task WaitForLeftAsync(string matchId)
    {
        using var limit = new CancellationTokenSource(Limit);
        while (true)
        {
            Task arrived;
            lock (_gate)
            {
                // Entries are never removed, so a leave that came before the call is found at
                // once, and so is one from an earlier stay in the same match.
                if (_leftMatches.Contains(matchId))
                    return;
                arrived = _arrived.Task;
            }
            try
            {
                await arrived.WaitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{Username}: not told within {Limit.TotalSeconds} s that it left {matchId}");
            }
        }
    }

    private HttpRequestMessage Authorized(HttpMethod method, string path)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return request;
    }

    private async Task<JsonObject> RequestAsync(JsonObject message)
    {
        var rid = Interlocked.Increment(ref _rid);
        message["rid"] = rid;
        var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Parked before sending, because the answer can arrive before the send returns and
        // Dispatch would find nobody waiting for it.
        lock (_gate)
            _answers[rid] = answer;
        var bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        await _sendGate.WaitAsync();
        try
        {
            using var limit = new CancellationTokenSource(Limit);
            await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, limit.Token);
        }
        finally
        {
            _sendGate.Release();
        }
        // Waited for after the send gate is released, so several requests can be in flight and
        // their answers may come in any order.
        return await answer.Task.WaitAsync(Limit);
    }

    /// <summary>
    /// Ends quietly on a close frame, on cancellation by DisposeAsync or on a socket error. Waiters
    /// are not told, so a pending wait then runs to its own limit.
    /// </summary>
    private async Task ReceiveAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                var result = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                    break;
                message.Write(buffer, 0, result.Count);
                // A message can span several reads, as one above 64 KB must, and is parsed only
                // when its last piece is in.
                if (!result.EndOfMessage)
                    continue;
                var frame = JsonNode.Parse(message.ToArray())!.AsObject();
                // Cutting the length to zero also moves the write position back, so the next
                // message starts from the beginning.
                message.SetLength(0);
                Dispatch(frame);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
        }
    }

    private void Dispatch(JsonObject frame)
    {
        lock (_gate)
        {
            // Answers are matched first and go no further. A frame whose rid nobody waits for
            // falls through to the event checks.
            if (frame["rid"] is { } rid && _answers.Remove(rid.GetValue<int>(), out var waiting))
            {
                waiting.TrySetResult(frame);
                return;
            }
            // Only this player's own departure is recorded; other players leaving the match wake
            // nobody.
            if (frame["event"]?.GetValue<string>() == "presence"
                && frame["leaves"] is JsonArray leaves && leaves.Any(l => l?["user_id"]?.GetValue<string>() == UserId))
            {
                _leftMatches.Add(frame["match"]!.GetValue<string>());
                var arrived = _arrived;
                _arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                arrived.TrySetResult();
            }
            if (frame["event"]?.GetValue<string>() == "state")
            {
                var from = frame["from"] is JsonObject sender ? sender["username"]?.GetValue<string>() : null;
                _states.Add(new ReceivedState(frame["code"]!.GetValue<long>(), frame["body"]!.GetValue<string>(), from));
                // A completion source fires once, so a fresh one is put in place for later waiters
                // before the old one is completed. Those woken search again under the lock and
                // find the message just added.
                var arrived = _arrived;
                _arrived = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                arrived.TrySetResult();
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_socket.State == WebSocketState.Open)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", limit.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        // Stops the loop if the close handshake did not, for instance when it failed or timed out.
        _stop.Cancel();
        // The empty continuation swallows a timeout or a failure of the loop, so the socket and
        // the HttpClient are still disposed.
        await _receiver.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        _socket.Dispose();
        _http.Dispose();
    }
}
