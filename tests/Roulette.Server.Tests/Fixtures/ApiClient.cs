/*
 * Sends HTTP requests to a test server and hands back status and text without judging them, so
 * tests can check refusals as well as successes. The named calls put together path, JSON body and
 * credentials and pass them through the two SendAsync overloads, the second of which does the
 * sending. Device and email sign-in use Basic credentials made from a key; account, RPC and
 * storage calls need the bearer token a sign-in returns, which NewPlayerAsync fetches in one step.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>
/// Raw HTTP against the server: the calls as the wire has them, with every answer bounded by a time-out. With a
/// <c>source</c> address (another loopback address, 127.0.0.2 …) the server sees the calls come from another client.
/// </summary>
public sealed class ApiClient(Uri baseAddress, IPAddress? source = null) : IDisposable
{
    public const string ServerKey = "quxmoravin";

    private readonly HttpClient _http = new(Handler(source)) { BaseAddress = baseAddress, Timeout = TestServer.Limit };

    private static SocketsHttpHandler Handler(IPAddress? source) => new()
    {
        ConnectCallback = source is null ? null : async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // Binding must come before connecting, as it fixes the address the server sees;
                // port 0 lets the system pick a free one.
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // From here the stream owns the socket and closes it; if anything fails earlier,
                // the catch block has to.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    };

    public sealed record Answer(HttpStatusCode Status, string Text)
    {
        /// <summary>
        /// Parses the text anew on each access and throws if it is not JSON. Clone makes the
        /// element independent of its document.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(Text).RootElement.Clone();
        public string Message => Json.GetProperty("message").GetString()!;
    }

    /// <summary>
    /// The key is the user name and the password is empty, hence the trailing colon: "k" is encoded
    /// as "k:", which gives "azo=".
    /// </summary>
    public static AuthenticationHeaderValue Basic(string key) => new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(key + ":")));

    public static AuthenticationHeaderValue Bearer(string token) => new("Bearer", token);

    /// <summary>
    /// A null body sends no content at all, while an empty string sends an empty body marked as
    /// JSON. A null auth leaves the Authorization header out.
    /// </summary>
    public Task<Answer> SendAsync(HttpMethod method, string path, string? body, AuthenticationHeaderValue? auth)
    {
        var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }
        request.Headers.Authorization = auth;
        return SendAsync(request);
    }

    /// <summary>
    /// Disposes the request, so a message can be sent only once. The text is read before the
    /// response is disposed, and an error status comes back as an Answer, not an exception.
    /// </summary>
    public async Task<Answer> SendAsync(HttpRequestMessage request)
    {
        using (request)
        using (var response = await _http.SendAsync(request).WaitAsync(TestServer.Limit))
        {
            return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync().WaitAsync(TestServer.Limit));
        }
    }

    /// <summary>
    /// The flag is spelled out because C# would format a bool as "True" or "False". Passing another
    /// key lets a test try a sign-in with different credentials.
    /// </summary>
    public Task<Answer> DeviceAsync(string id, bool create, string key = ServerKey) =>
        SendAsync(HttpMethod.Post, $"v1/auth/device?create={(create ? "true" : "false")}", JsonSerializer.Serialize(new { id }), Basic(key));

    public Task<Answer> EmailAsync(string email, string password, bool create) =>
        SendAsync(HttpMethod.Post, $"v1/auth/email?create={(create ? "true" : "false")}", JsonSerializer.Serialize(new { email, password }), Basic(ServerKey));

    /// <summary>Signs a new device in and returns its token.</summary>
    public async Task<string> NewPlayerAsync()
    {
        // The random id makes each call a new player.
        var answer = await DeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        return answer.Json.GetProperty("token").GetString()!;
    }

    public Task<Answer> AccountAsync(string token) => SendAsync(HttpMethod.Get, "v1/account", null, Bearer(token));

    public Task<Answer> RpcAsync(string token, string id, string payload = "") => SendAsync(HttpMethod.Post, "v1/rpc/" + id, payload, Bearer(token));

    /// <summary>
    /// The anonymous type's member names become the JSON names, so user_id must keep its spelling.
    /// </summary>
    public Task<Answer> ReadStorageAsync(string token, string collection, string key, string userId) =>
        SendAsync(HttpMethod.Post, "v1/storage/read",
            JsonSerializer.Serialize(new { objects = new[] { new { collection, key, user_id = userId } } }), Bearer(token));

    /// <summary>The account's user id and wallet coins.</summary>
    public async Task<(string UserId, long Coins, JsonElement Metadata)> ProfileAsync(string token)
    {
        var answer = await AccountAsync(token);
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        var root = answer.Json;
        // Wallet and metadata arrive as strings that themselves contain JSON, so each is parsed a
        // second time.
        var wallet = JsonDocument.Parse(root.GetProperty("wallet").GetString()!).RootElement;
        var metadata = JsonDocument.Parse(root.GetProperty("user").GetProperty("metadata").GetString()!).RootElement.Clone();
        return (root.GetProperty("user").GetProperty("id").GetString()!, wallet.GetProperty("coins").GetInt64(), metadata);
    }

    public void Dispose() => _http.Dispose();
}
