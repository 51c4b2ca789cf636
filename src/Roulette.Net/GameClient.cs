using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Globalization;
using System.Text.Json;
using Roulette.Net.Http;
using Roulette.Net.Realtime;
using Roulette.Protocol.Envelope;
using Roulette.Protocol.Rounds;

namespace Roulette.Net;

/// <summary>
/// The HTTP side of the game server: authentication, account, storage objects and RPCs. One client serves any
/// number of sessions and may be used from several threads at once. Every call throws
/// <see cref="ApiResponseException"/> when the server refuses it and <see cref="ServerConnectionException"/> when
/// it never got an answer.
/// </summary>
public sealed partial class GameClient : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient _http;
    private readonly AuthenticationHeaderValue _serverKeyHeader;
    private readonly Lock _endpointGate = new();
    private int _current;

    /// <param name="scheme">"http" or "https".</param>
    /// <param name="host">Host name or address of the server.</param>
    /// <param name="port">Port of the server (7350 by default on the server side).</param>
    /// <param name="serverKey">The server key sent with authentication calls.</param>
    /// <param name="timeout">Wall-clock limit of one HTTP request; <see cref="DefaultTimeout"/> when null.</param>
    /// <param name="handler">Optional message handler (owned by the client from then on).</param>
    public GameClient(string scheme, string host, int port, string serverKey, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
        : this(scheme, [new ServerEndpoint(host, port)], serverKey, timeout, handler)
    {
    }

    /// <summary>
    /// A client for several processes of one server: it starts on the first endpoint and, when one cannot be
    /// reached, goes on to the next in order (after the last, the first again).
    /// </summary>
    /// <param name="endpoints">The server's processes, in the order they are tried; at least one, none twice.</param>
    public GameClient(string scheme, IReadOnlyList<ServerEndpoint> endpoints, string serverKey, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scheme);
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(serverKey);
        if (scheme is not ("http" or "https"))
        {
            throw new ArgumentException($"Scheme must be \"http\" or \"https\", not \"{scheme}\".", nameof(scheme));
        }
        if (endpoints.Count == 0 || endpoints.Any(e => e is null))
        {
            throw new ArgumentException("The client needs at least one server endpoint, and no null entry.", nameof(endpoints));
        }
        if (endpoints.Distinct().Count() != endpoints.Count)
        {
            throw new ArgumentException("A server endpoint is listed twice.", nameof(endpoints));
        }

        Scheme = scheme;
        Endpoints = [.. endpoints];
        Timeout = timeout ?? DefaultTimeout;
        _http = new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: true)
        {
            Timeout = Timeout,
        };
        _serverKeyHeader = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(serverKey + ":")));
    }

    /// <summary>
    /// Raised when the client moves to another endpoint, on the thread of the call that failed. Every call made
    /// from then on goes to the new endpoint.
    /// </summary>
    public event Action<EndpointChange>? EndpointChanged;

    public string Scheme { get; }

    /// <summary>Every endpoint, in the order they are tried.</summary>
    public IReadOnlyList<ServerEndpoint> Endpoints { get; }

    /// <summary>The endpoint that HTTP calls and socket connects use now.</summary>
    public ServerEndpoint Endpoint
    {
        get
        {
            lock (_endpointGate)
            {
                return Endpoints[_current];
            }
        }
    }

    public string Host => Endpoint.Host;
    public int Port => Endpoint.Port;
    public TimeSpan Timeout { get; }

    /// <summary>The HTTP base address of the endpoint in use.</summary>
    public Uri BaseUri => Endpoint.BaseUri(Scheme);

    /// <summary>Signs in by device id. With <paramref name="create"/> false an unknown id fails with status 404.</summary>
    public Task<Session> AuthenticateDeviceAsync(string id, string? username = null, bool create = true, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(id);
        var body = JsonBody.Write(w =>
        {
            w.WriteString("id", id);
            if (username is not null)
            {
                w.WriteString("username", username);
            }
        });
        return AuthenticateAsync($"v1/auth/device?create={(create ? "true" : "false")}", body, ct);
    }

    /// <summary>
    /// Signs in by e-mail and password. Refusals carry the server's messages ("Invalid credentials",
    /// "User account not found", "Password must be longer than 8 characters").
    /// </summary>
    public Task<Session> AuthenticateEmailAsync(string email, string password, string? username = null, bool create = true, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(email);
        ArgumentNullException.ThrowIfNull(password);
        var body = JsonBody.Write(w =>
        {
            w.WriteString("email", email);
            w.WriteString("password", password);
            if (username is not null)
            {
                w.WriteString("username", username);
            }
        });
        return AuthenticateAsync($"v1/auth/email?create={(create ? "true" : "false")}", body, ct);
    }

    public async Task<Account> GetAccountAsync(Session session, CancellationToken ct = default)
    {
        using var request = Request(HttpMethod.Get, "v1/account", session);
        using var doc = await SendForJsonAsync(request, ct).ConfigureAwait(false);
        var root = doc.RootElement;
        var user = JsonBody.Member(root, "user");
        return new Account(
            new User(
                JsonBody.String(user, "id"),
                JsonBody.String(user, "username"),
                JsonBody.String(user, "display_name"),
                JsonBody.String(user, "metadata", "{}")),
            JsonBody.String(root, "wallet", "{}"));
    }

    /// <summary>The caller's last <paramref name="limit"/> settled rounds (1 to 100), newest first, as stored with their settlement.</summary>
    public async Task<IReadOnlyList<PlayedRound>> ListRoundsAsync(Session session, int limit = 10, CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(limit, 100);
        using var request = Request(HttpMethod.Get, "v1/rounds?limit=" + limit.ToString(CultureInfo.InvariantCulture), session);
        using var response = await SendAsync(request, ct).ConfigureAwait(false);
        var text = await ReadBodyAsync(response, ct).ConfigureAwait(false);
        try
        {
            return RoundHistoryJson.Read(text);
        }
        catch (JsonException e)
        {
            throw new ApiResponseException((int)response.StatusCode, "The server's rounds are not readable: " + e.Message);
        }
    }

    /// <summary>The winning numbers of a table's last <paramref name="limit"/> recorded rounds (1 to 500), oldest first.</summary>
    public async Task<IReadOnlyList<int>> ListTableNumbersAsync(Session session, string tableId, int limit = 500, CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(tableId);
        ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(limit, 500);
        using var request = Request(HttpMethod.Get, $"v1/tables/{Uri.EscapeDataString(tableId)}/numbers?limit={limit.ToString(CultureInfo.InvariantCulture)}", session);
        using var doc = await SendForJsonAsync(request, ct).ConfigureAwait(false);
        if (!doc.RootElement.TryGetProperty("numbers", out var numbers) || numbers.ValueKind != JsonValueKind.Array)
        {
            throw new ApiResponseException(200, "The server's numbers are not readable");
        }
        return numbers.EnumerateArray().Select(n => n.TryGetInt32(out var v) ? v : -1).ToList();
    }

    /// <summary>Changes the account's display name.</summary>
    public async Task UpdateAccountAsync(Session session, string displayName, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(displayName);
        using var request = Request(HttpMethod.Put, "v1/account", session);
        request.Content = JsonContent(JsonBody.Write(w => w.WriteString("display_name", displayName)));
        using var _ = await SendForJsonAsync(request, ct).ConfigureAwait(false);
    }

    /// <summary>Ends the session on the server: its token is refused from then on.</summary>
    public async Task LogoutAsync(Session session, CancellationToken ct = default)
    {
        using var request = Request(HttpMethod.Post, "v1/auth/logout", session);
        using var _ = await SendForJsonAsync(request, ct).ConfigureAwait(false);
    }

    /// <summary>Reads storage objects; objects that do not exist (or are not the caller's) are simply absent from the answer.</summary>
    public async Task<IReadOnlyList<StorageObject>> ReadStorageObjectsAsync(Session session, IEnumerable<StorageObjectId> ids, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(ids);
        using var request = Request(HttpMethod.Post, "v1/storage/read", session);
        request.Content = JsonContent(JsonBody.Write(w =>
        {
            w.WriteStartArray("objects");
            foreach (var id in ids)
            {
                w.WriteStartObject();
                w.WriteString("collection", id.Collection);
                w.WriteString("key", id.Key);
                w.WriteString("user_id", id.UserId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }));
        using var doc = await SendForJsonAsync(request, ct).ConfigureAwait(false);
        var result = new List<StorageObject>();
        var objects = JsonBody.Member(doc.RootElement, "objects");
        if (objects.ValueKind == JsonValueKind.Array)
        {
            foreach (var o in objects.EnumerateArray())
            {
                result.Add(new StorageObject(
                    JsonBody.String(o, "collection"),
                    JsonBody.String(o, "key"),
                    JsonBody.String(o, "user_id"),
                    JsonBody.String(o, "value"),
                    JsonBody.String(o, "version")));
            }
        }
        return result;
    }

    public Task<IReadOnlyList<StorageObject>> ReadStorageObjectsAsync(Session session, params StorageObjectId[] ids) =>
        ReadStorageObjectsAsync(session, (IEnumerable<StorageObjectId>)ids);

    /// <summary>Calls the RPC <paramref name="id"/> with the payload text as is and returns the result text as is.</summary>
    public async Task<string> RpcAsync(Session session, string id, string payload = "", CancellationToken ct = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(id);
        ArgumentNullException.ThrowIfNull(payload);
        using var request = Request(HttpMethod.Post, "v1/rpc/" + Uri.EscapeDataString(id), session);
        request.Content = JsonContent(Encoding.UTF8.GetBytes(payload));
        using var response = await SendAsync(request, ct).ConfigureAwait(false);
        return await ReadBodyAsync(response, ct).ConfigureAwait(false);
    }

    /// <summary>A new realtime socket bound to this client; connect it with <see cref="GameSocket.ConnectAsync"/>.</summary>
    /// <param name="invoker">Optional invoker that opens the socket's connection (for instance one binding a local address).</param>
    public GameSocket NewSocket(HttpMessageInvoker? invoker = null) => new(this, invoker);

    internal Uri RealtimeUri(ServerEndpoint endpoint, bool appearOnline)
    {
        var builder = new UriBuilder(Scheme == "https" ? "wss" : "ws", endpoint.Host, endpoint.Port, "/v1/realtime");
        if (appearOnline)
        {
            builder.Query = "status=true";
        }
        return builder.Uri;
    }

    /// <summary>
    /// Moves to the endpoint after <paramref name="failed"/> when that is still the one in use, and says so
    /// through <see cref="EndpointChanged"/>. Calls that fail on the same endpoint at once move the client one
    /// step only, not one step each.
    /// </summary>
    internal void MoveOn(ServerEndpoint failed, string reason)
    {
        EndpointChange change;
        lock (_endpointGate)
        {
            if (Endpoints.Count == 1 || !Endpoints[_current].Equals(failed))
            {
                return;
            }
            _current = (_current + 1) % Endpoints.Count;
            change = new EndpointChange(failed, Endpoints[_current], reason);
        }
        foreach (var handler in EndpointChanged?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<EndpointChange>)handler)(change);
            }
            catch (Exception e)
            {
                // A listener's fault must not turn into the failure of the call that moved the client.
                Trace.TraceError($"An endpoint change handler threw: {e}");
            }
        }
    }

    public void Dispose() => _http.Dispose();

    private async Task<Session> AuthenticateAsync(string path, byte[] body, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent(body) };
        request.Headers.Authorization = _serverKeyHeader;
        using var doc = await SendForJsonAsync(request, ct).ConfigureAwait(false);
        var (token, created) = SessionAnswer.Read(doc.RootElement);
        try
        {
            return Session.FromToken(token, created);
        }
        catch (InvalidSessionTokenException e)
        {
            // The server answered 200 with something that is not a session; that is the server's fault.
            throw new ApiResponseException(500, "The server answered with an unreadable session token: " + e.Message);
        }
    }

    private static HttpRequestMessage Request(HttpMethod method, string path, Session session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.Token);
        return request;
    }

    private static ByteArrayContent JsonContent(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return content;
    }

    private async Task<JsonDocument> SendForJsonAsync(HttpRequestMessage request, CancellationToken ct)
    {
        using var response = await SendAsync(request, ct).ConfigureAwait(false);
        var text = await ReadBodyAsync(response, ct).ConfigureAwait(false);
        try
        {
            return JsonDocument.Parse(string.IsNullOrWhiteSpace(text) ? "{}" : text);
        }
        catch (JsonException e)
        {
            throw new ApiResponseException((int)response.StatusCode, "The server's answer is not JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Sends and returns a successful response; turns every other outcome into one of the two error types.
    /// A request whose connection could not be opened never reached a server, so it goes to the next endpoint
    /// at once, each endpoint once; any other failure moves the client on for the calls that follow, but is not
    /// repeated, since the server may have acted on it.
    /// </summary>
    private async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var path = request.RequestUri?.OriginalString ?? "";
        for (var tries = 1; ; tries++)
        {
            var endpoint = Endpoint;
            var baseUri = endpoint.BaseUri(Scheme);
            // A message is sent once only: each try sends a copy addressed to the endpoint in use. The copy is
            // not disposed, because that would dispose the content it shares with the caller's message.
            var sent = new HttpRequestMessage(request.Method, new Uri(baseUri, path)) { Content = request.Content };
            foreach (var header in request.Headers)
            {
                sent.Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
            HttpResponseMessage response;
            try
            {
                response = await _http.SendAsync(sent, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
            {
                var message = $"No answer from {baseUri} within {Timeout.TotalSeconds:0.###} s ({request.Method} /{path}).";
                MoveOn(endpoint, message);
                throw new ServerConnectionException(message, e);
            }
            catch (HttpRequestException e)
            {
                var message = $"Could not reach the game server at {baseUri}: {e.Message}";
                MoveOn(endpoint, message);
                if (e.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError && tries < Endpoints.Count)
                {
                    continue;
                }
                throw new ServerConnectionException(message, e);
            }

            if (response.IsSuccessStatusCode)
            {
                return response;
            }
            using (response)
            {
                var text = await ReadBodyAsync(response, ct).ConfigureAwait(false);
                throw new ApiResponseException((int)response.StatusCode, ErrorMessage(response.StatusCode, text));
            }
        }
    }

    private async Task<string> ReadBodyAsync(HttpResponseMessage response, CancellationToken ct)
    {
        try
        {
            return await response.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            throw new ServerConnectionException($"The answer from {BaseUri} did not arrive within {Timeout.TotalSeconds:0.###} s.", e);
        }
        catch (HttpRequestException e)
        {
            throw new ServerConnectionException($"The connection to {BaseUri} broke while reading the answer: {e.Message}", e);
        }
    }

    /// <summary>The server's "message" member, or the status text when the body is not the error object.</summary>
    private static string ErrorMessage(HttpStatusCode status, string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            var message = WireError.Read(doc.RootElement).Message;
            if (message.Length > 0)
            {
                return message;
            }
        }
        catch (JsonException)
        {
        }
        return $"{(int)status} {status}";
    }
}
