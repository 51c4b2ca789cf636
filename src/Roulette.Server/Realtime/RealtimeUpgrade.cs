using System.Buffers;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;
using Microsoft.AspNetCore.WebUtilities;
using Roulette.Server.Auth;
using Roulette.Server.Common;
using Roulette.Server.Hosting;
using Roulette.Server.Http;
using Roulette.Server.Matches;
using Roulette.Server.Matches.Grains;

namespace Roulette.Server.Realtime;

/// <summary>
/// Opens the realtime socket of a connection whose first request is "GET /v1/realtime" with a WebSocket
/// upgrade, below HTTP/1: an upgraded HTTP/1 request never ends, so it kept its connection's request and
/// response state, headers and features for the socket's whole life. The first request head is read on the
/// connection's pipe without being consumed; any other request (or a head this does not read as plain
/// HTTP/1.1) goes on to HTTP/1 with the same bytes, and that connection is not looked at again.
/// Refusals are those of the HTTP endpoint, in the same order: 401, 400 for a request that is not a WebSocket
/// one, 503 when the server holds as many sockets as its connection limit.
/// </summary>
internal sealed class RealtimeUpgrade
{
    private const string WebSocketGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly SessionTokens _tokens;
    private readonly Gateway _gateway;
    private readonly MatchHost _matches;
    private readonly ServerOptions _options;
    private readonly ILogger _logger;
    private readonly ILogger _socketLogger;
    private readonly long? _limit;
    private long _open;

    public RealtimeUpgrade(SessionTokens tokens, Gateway gateway, MatchHost matches, ServerOptions options, ILoggerFactory loggers)
    {
        _tokens = tokens;
        _gateway = gateway;
        _matches = matches;
        _options = options;
        _logger = loggers.CreateLogger<RealtimeUpgrade>();
        _socketLogger = loggers.CreateLogger<RealtimeConnection>();
        _limit = ConnectionLimit.Resolve(options.MaxConnections);
    }

    private enum FirstRequest
    {
        /// <summary>For HTTP/1, whose bytes are all still in the pipe.</summary>
        Other,
        Realtime,
        /// <summary>No byte came within the keep-alive time-out, the peer left before its head ended, or the server stops.</summary>
        Gone,
        /// <summary>A head that began as the realtime one did not end within the request-head time-out.</summary>
        TooSlow,
    }

    private enum Look
    {
        Other,
        More,
        Whole,
    }

    private static ReadOnlySpan<byte> Start => "GET /v1/realtime"u8;

    private static ReadOnlySpan<byte> HeadEnd => "\r\n\r\n"u8;

    public ConnectionDelegate Wrap(ConnectionDelegate next) => connection => ServeAsync(connection, next);

    private async Task ServeAsync(ConnectionContext connection, ConnectionDelegate next)
    {
        var (first, self) = await OpenAsync(connection);
        if (first == FirstRequest.Other)
        {
            await next(connection);
        }
        else if (self is not null)
        {
            await RunSocketAsync(connection, self);
        }
    }

    /// <summary>
    /// Reads the first head and, for the realtime one, refuses or accepts it; the presence of an accepted socket.
    /// Returns before the socket runs, so nothing of the head is kept for the socket's life.
    /// </summary>
    private async Task<(FirstRequest, Presence?)> OpenAsync(ConnectionContext connection)
    {
        FirstRequest first;
        RequestHead? head;
        try
        {
            (first, head) = await PeekAsync(connection.Transport.Input, connection.Features.Get<IConnectionLifetimeNotificationFeature>()?.ConnectionClosedRequested ?? default);
        }
        catch (Exception e) when (e is IOException or ConnectionAbortedException or ObjectDisposedException)
        {
            return (FirstRequest.Gone, null);
        }
        if (first == FirstRequest.TooSlow)
        {
            await AnswerAsync(connection.Transport.Output, 408, "The request head did not arrive in time");
        }
        return (first, first == FirstRequest.Realtime ? await AcceptAsync(connection, head!) : null);
    }

    /// <summary>Reads the first request head far enough to tell whose it is; only a realtime head is consumed.</summary>
    private async Task<(FirstRequest, RequestHead?)> PeekAsync(PipeReader input, CancellationToken closing)
    {
        // A server that stops asks its connections to close: one still waiting for its first head just ends.
        using var stop = closing.UnsafeRegister(static reader => ((PipeReader)reader!).CancelPendingRead(), input);
        using var idle = new CancellationTokenSource(HttpLimits.KeepAliveTimeout, _options.Time);
        CancellationTokenSource? slow = null;
        try
        {
            while (true)
            {
                ReadResult result;
                try
                {
                    result = await input.ReadAsync((slow ?? idle).Token);
                }
                catch (OperationCanceledException)
                {
                    return (slow is null ? FirstRequest.Gone : FirstRequest.TooSlow, null);
                }
                var buffer = result.Buffer;
                var look = Classify(buffer, out var headLength);
                if (look == Look.Whole)
                {
                    var head = Read(buffer.Slice(0, headLength));
                    if (head is not null && IsRealtime(head))
                    {
                        input.AdvanceTo(buffer.GetPosition(headLength));
                        return (FirstRequest.Realtime, head);
                    }
                    look = Look.Other;
                }
                if (look == Look.Other)
                {
                    // Nothing consumed nor examined: HTTP/1's first read returns these same bytes at once.
                    input.AdvanceTo(buffer.Start);
                    return (FirstRequest.Other, null);
                }
                if (result.IsCompleted || result.IsCanceled)
                {
                    input.AdvanceTo(buffer.End);
                    return (FirstRequest.Gone, null);
                }
                input.AdvanceTo(buffer.Start, buffer.End);
                // From the first byte on, the head has the request-head time-out, as HTTP/1 gives it.
                slow ??= new CancellationTokenSource(HttpLimits.RequestHeadersTimeout, _options.Time);
            }
        }
        finally
        {
            slow?.Dispose();
        }
    }

    /// <summary>
    /// Whether the bytes so far can still be the realtime request's head, and where a whole one ends. A head
    /// past HTTP/1's limits is left to HTTP/1, which refuses it (414 or 431).
    /// </summary>
    private static Look Classify(in ReadOnlySequence<byte> buffer, out long headLength)
    {
        headLength = 0;
        Span<byte> start = stackalloc byte[Start.Length + 1];
        var have = (int)Math.Min(buffer.Length, start.Length);
        buffer.Slice(0, have).CopyTo(start);
        var prefix = Math.Min(have, Start.Length);
        // The method is case-sensitive, the path (as routing matches it) is not.
        var method = Math.Min(prefix, 4);
        if (!start[..method].SequenceEqual(Start[..method]) || !Ascii.EqualsIgnoreCase(start[method..prefix], Start[method..prefix]))
        {
            return Look.Other;
        }
        if (have <= Start.Length)
        {
            return Look.More;
        }
        if (start[Start.Length] is not ((byte)' ' or (byte)'?' or (byte)'/'))
        {
            return Look.Other;
        }
        var reader = new SequenceReader<byte>(buffer);
        if (reader.TryReadTo(out ReadOnlySequence<byte> _, HeadEnd))
        {
            headLength = reader.Consumed;
            return headLength <= HttpLimits.MaxRequestHeadSize ? Look.Whole : Look.Other;
        }
        return buffer.Length >= HttpLimits.MaxRequestHeadSize ? Look.Other : Look.More;
    }

    private static RequestHead? Read(in ReadOnlySequence<byte> head) =>
        head.IsSingleSegment ? RequestHead.Parse(head.FirstSpan) : RequestHead.Parse(head.ToArray());

    /// <summary>A head that asks for a WebSocket at the realtime path, in a form that HTTP/1 would take too.</summary>
    private static bool IsRealtime(RequestHead head) =>
        head.Method == "GET"
        && head.Version == "HTTP/1.1"
        && (head.Path.Equals("/v1/realtime", StringComparison.OrdinalIgnoreCase) || head.Path.Equals("/v1/realtime/", StringComparison.OrdinalIgnoreCase))
        && head.Count("Host") == 1
        && head.Field("Content-Length") is null
        && head.Field("Transfer-Encoding") is null
        && head.FieldHasToken("Upgrade", "websocket");

    /// <summary>Checks the head as the HTTP endpoint would, and answers 101 or the refusal; the new socket's presence, or null.</summary>
    private async Task<Presence?> AcceptAsync(ConnectionContext connection, RequestHead head)
    {
        var output = connection.Transport.Output;
        Caller caller;
        string key;
        try
        {
            var query = QueryHelpers.ParseQuery(head.Query);
            caller = await CallerAuthentication.RequireAsync(_tokens, head.Field("Authorization"), query.GetValueOrDefault("token"));
            key = head.Field("Sec-WebSocket-Key") ?? "";
            if (!head.FieldHasToken("Connection", "Upgrade") || head.Field("Sec-WebSocket-Version") != "13" || !IsKey(key))
            {
                throw new ApiException(400, "This address takes WebSocket connections only");
            }
        }
        catch (ApiException e)
        {
            await AnswerAsync(output, e.Status, e.Message);
            return null;
        }
        catch (Exception e)
        {
            ApiErrorsLog.LogFault(_logger, head.Path, e);
            await AnswerAsync(output, 500, "Internal server error");
            return null;
        }
        if (Interlocked.Increment(ref _open) > _limit)
        {
            Interlocked.Decrement(ref _open);
            await AnswerAsync(output, 503, "The server holds as many connections as it can; try again later");
            return null;
        }
        try
        {
            var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + WebSocketGuid)));
            output.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
            await output.FlushAsync();
        }
        catch
        {
            Interlocked.Decrement(ref _open);
            throw;
        }
        // Each socket is its own session, so two connections of one user are told apart.
        return new Presence(caller.UserId, caller.Username, Guid.NewGuid().ToString("N"));
    }

    /// <summary>Runs an accepted socket (counted in <see cref="_open"/>) until it ends.</summary>
    private async Task RunSocketAsync(ConnectionContext connection, Presence self)
    {
        try
        {
            // The socket counts against the server's sockets from now on, not against its plain connections.
            connection.Features.Get<IDecrementConcurrentConnectionCountFeature>()?.ReleaseConnection();
            var stream = new ConnectionStream(connection.Transport);
            using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions
            {
                IsServer = true,
                KeepAliveInterval = TimeSpan.FromSeconds(_options.KeepAliveSeconds),
                KeepAliveTimeout = TimeSpan.FromSeconds(_options.KeepAliveSeconds * 2),
            });
            var realtime = new RealtimeConnection(socket, stream, self, _gateway, _matches, _options, _socketLogger);
            // No cancellation token: a socket whose peer goes away ends its receive by itself.
            await realtime.RunAsync(CancellationToken.None);
            if (socket.State == WebSocketState.Aborted)
            {
                // Dropped (a peer that did not read nor answer the close): what waits to be sent goes nowhere.
                connection.Abort(new ConnectionAbortedException("The realtime socket was dropped"));
            }
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    }

    /// <summary>A Sec-WebSocket-Key is 16 bytes in base64.</summary>
    private static bool IsKey(string key)
    {
        Span<byte> bytes = stackalloc byte[18];
        return key.Length == 24 && Convert.TryFromBase64String(key, bytes, out var written) && written == 16;
    }

    /// <summary>The error answer {"status", "message"}, after which the connection closes.</summary>
    private static async Task AnswerAsync(PipeWriter output, int status, string message)
    {
        var body = ApiErrors.Body(status, message);
        output.Write(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} {ReasonPhrases.GetReasonPhrase(status)}\r\nContent-Type: {ApiErrors.ContentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
        output.Write(body);
        await output.FlushAsync();
    }
}
