using System.Runtime.InteropServices;
using System.Text.Json;
using Roulette.Protocol.Envelope;
using Roulette.Server.Common;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Grains;

namespace Roulette.Server.Realtime;

/// <summary>
/// Reads one socket's requests and answers them: join, leave, send and ping, in arrival order. Keeps the
/// matches the socket joined and its latest answers by request id, so a repeated request acts once.
/// </summary>
internal sealed class RequestDispatcher(RealtimeConnection connection, Gateway gateway, MatchHost matches, TimeProvider time, ILogger logger)
{
    private const int MaxMatchIdLength = 128;

    private readonly object _gate = new();
    // The matches joined, with their grain references: resolving a reference from its id on every message
    // cost more than the message's own work in the match.
    // Each with the silo that hosted it at the join, so the socket can be told when that silo dies.
    private List<(string Id, IMatchGrain Grain, string? Host)>? _joined;
    private AnsweredRequests? _answered;
    private bool _faultLogged;

    private Presence Self => connection.Self;

    public void ForgetMatch(string matchId)
    {
        lock (_gate)
        {
            RemoveJoined(matchId);
        }
    }

    /// <summary>The matches joined that were hosted by <paramref name="silo"/>.</summary>
    public string[] MatchesOn(string silo)
    {
        lock (_gate)
        {
            return _joined?.Where(j => j.Host == silo).Select(j => j.Id).ToArray() ?? [];
        }
    }

    private bool RemoveJoined(string matchId) => _joined?.RemoveAll(j => j.Id == matchId) > 0;

    private IMatchGrain? JoinedGrain(string matchId)
    {
        foreach (var (id, grain, _) in _joined ?? [])
        {
            if (id == matchId)
            {
                return grain;
            }
        }
        return null;
    }

    /// <summary>The joined match named by the message's "match", compared without reading it; null when not found that way.</summary>
    private IMatchGrain? JoinedGrainOf(JsonElement root)
    {
        if (!root.TryGetProperty(EnvelopeNames.Match, out var match) || match.ValueKind != JsonValueKind.String
            || JsonMarshal.GetRawUtf8Value(match).IndexOf((byte)'\\') >= 0)
        {
            return null;
        }
        lock (_gate)
        {
            foreach (var (id, grain, _) in _joined ?? [])
            {
                if (match.ValueEquals(id))
                {
                    return grain;
                }
            }
        }
        return null;
    }

    public async Task HandleAsync(ReadOnlyMemory<byte> message)
    {
        long? rid = null;
        var pinged = false;
        byte[]? answer;
        IReadOnlyList<MatchDelivery>? then = null;
        try
        {
            using var document = JsonDocument.Parse(message, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new RequestError(400, "A message must be a JSON object");
            }
            // A member name that is no text makes every lookup by name throw, the rid's too.
            if (JsonTextCheck.HasUnreadableNames(root))
            {
                throw new RequestError(400, "A message must hold only valid text");
            }
            if (root.TryGetProperty(EnvelopeNames.Rid, out var ridElement))
            {
                rid = ridElement.ValueKind == JsonValueKind.Number && ridElement.TryGetInt64(out var r) ? r : throw new RequestError(400, "\"rid\" must be a whole number");
                if (_answered is not null && _answered.TryGet(r, out var earlier))
                {
                    // Sent again (a retry): the first answer stands and nothing acts twice.
                    connection.Enqueue(earlier);
                    return;
                }
            }
            pinged = root.TryGetProperty(EnvelopeNames.Op, out var op) && op.ValueKind == JsonValueKind.String && OpIs(op, EnvelopeNames.Ping);
            (answer, then) = pinged ? (null, null) : await AnswerAsync(rid, root);
        }
        catch (JsonException)
        {
            answer = RealtimeMessages.Error(rid, 400, "A message must be a JSON object");
        }
        catch (RequestError e)
        {
            answer = RealtimeMessages.Error(rid, e.Status, e.Message);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Once per socket: a client that repeats what fails must not fill the log.
            if (!_faultLogged)
            {
                _faultLogged = true;
                RealtimeConnectionLog.LogFault(logger, e);
            }
            answer = RealtimeMessages.Error(rid, 500, "Internal server error");
        }
        // A ping acts on nothing, so a repeated one may be answered again: an idle socket that only pings keeps no answers.
        // A plain "ok" is kept as a mark and written again if asked: a bet's answer then outlives no collection.
        if (rid is { } id && !pinged)
        {
            (_answered ??= new AnsweredRequests(time)).Add(id, answer);
        }
        connection.Enqueue(answer ?? RealtimeMessages.Ok(rid));
        foreach (var delivery in then ?? [])
        {
            connection.Enqueue(RealtimeMessages.Event(delivery));
        }
    }

    /// <summary>The answer to one request (null: the plain "ok"), and the match events that follow it to this socket.</summary>
    private async Task<(byte[]? Answer, IReadOnlyList<MatchDelivery>? Then)> AnswerAsync(long? rid, JsonElement root)
    {
        if (!root.TryGetProperty(EnvelopeNames.Op, out var op) || op.ValueKind != JsonValueKind.String)
        {
            throw new RequestError(400, "\"op\" is required");
        }
        // Compared in place: the op is read on every message and never kept.
        if (OpIs(op, EnvelopeNames.Send))
        {
            await SendAsync(root);
            return (null, null);
        }
        if (OpIs(op, EnvelopeNames.Join))
        {
            return await JoinAsync(rid, MatchIdOf(root));
        }
        if (OpIs(op, EnvelopeNames.Leave))
        {
            await LeaveAsync(MatchIdOf(root));
            return (null, null);
        }
        throw new RequestError(400, $"Unknown op \"{TextOf(op, EnvelopeNames.Op)}\"");
    }

    private async Task<(byte[]?, IReadOnlyList<MatchDelivery>?)> JoinAsync(long? rid, string matchId)
    {
        var match = matches.Match(matchId);
        var result = await match.JoinAsync(Self, gateway.Reference);
        if (!result.Result.Succeeded)
        {
            throw new RequestError(result.Result.Status, result.Result.Message ?? "Match join rejected");
        }
        lock (_gate)
        {
            _joined ??= [];
            if (JoinedGrain(matchId) is null)
            {
                _joined.Add((matchId, match, result.Host));
            }
        }
        return (RealtimeMessages.Joined(rid, matchId, Self, result.Presences), result.ForJoiner);
    }

    private async Task LeaveAsync(string matchId)
    {
        bool joined;
        lock (_gate)
        {
            joined = RemoveJoined(matchId);
        }
        if (joined)
        {
            await matches.Match(matchId).LeaveAsync(Self);
        }
    }

    private async Task SendAsync(JsonElement root)
    {
        // A socket sends to a match it joined: found by comparing in place, the id is read as text only when not.
        var match = JoinedGrainOf(root);
        var matchId = match is null ? MatchIdOf(root) : null;
        if (!root.TryGetProperty(EnvelopeNames.Code, out var codeElement) || codeElement.ValueKind != JsonValueKind.Number || !codeElement.TryGetInt64(out var code))
        {
            throw new RequestError(400, "\"code\" must be a 64-bit whole number");
        }
        var body = "";
        if (root.TryGetProperty(EnvelopeNames.Body, out var bodyElement))
        {
            body = bodyElement.ValueKind switch
            {
                JsonValueKind.String => TextOf(bodyElement, EnvelopeNames.Body),
                JsonValueKind.Null => "",
                _ => throw new RequestError(400, "\"body\" must be a string"),
            };
        }
        if (match is null)
        {
            lock (_gate)
            {
                match = JoinedGrain(matchId!);
            }
        }
        if (match is null)
        {
            throw new RequestError(409, "Not joined to this match");
        }
        var result = await match.SendAsync(Self, code, body);
        if (!result.Succeeded)
        {
            throw new RequestError(result.Status, result.Message ?? "Refused");
        }
    }

    public async Task LeaveAllAsync()
    {
        (string Id, IMatchGrain Grain, string? Host)[] joined;
        lock (_gate)
        {
            joined = _joined?.ToArray() ?? [];
            _joined = null;
        }
        foreach (var (matchId, match, _) in joined)
        {
            try
            {
                await match.LeaveAsync(Self);
            }
            catch (Exception e)
            {
                RealtimeConnectionLog.LogLeaveFailed(logger, matchId, e);
            }
        }
    }

    private static string MatchIdOf(JsonElement root)
    {
        if (!root.TryGetProperty(EnvelopeNames.Match, out var match) || match.ValueKind != JsonValueKind.String || TextOf(match, EnvelopeNames.Match) is not { Length: > 0 and <= MaxMatchIdLength } id)
        {
            throw new RequestError(400, "\"match\" must be a match id");
        }
        return id;
    }

    private static bool OpIs(JsonElement op, string name)
    {
        try
        {
            return op.ValueEquals(name);
        }
        catch (InvalidOperationException)
        {
            throw new RequestError(400, "\"op\" is not valid Unicode text");
        }
    }

    /// <summary>A JSON string as text; an escaped lone surrogate has no text form and is the sender's fault.</summary>
    private static string TextOf(JsonElement element, string member)
    {
        try
        {
            return element.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new RequestError(400, $"\"{member}\" is not valid Unicode text");
        }
    }

    private sealed class RequestError(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }
}
