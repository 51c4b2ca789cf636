/*
 * Wraps one shared HttpClient in the few calls a scripted player needs. SignInAsync trades a
 * device id for a token, which AccountAsync and RpcAsync then send as a bearer header; all of them
 * go through SendAsync. The base address comes in with every call because a restarted server may
 * listen on another port.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Roulette.Soak;

/// <summary>The HTTP calls a player makes: device sign-in, the account, RPCs. Every call has a time-out.</summary>
internal static class SoakHttp
{
    private const string ServerKey = "quxmoravin";

    private static readonly HttpClient _http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromSeconds(30) })
    {
        // Running out of time raises a TaskCanceledException, which SoakPlayer catches as an
        // OperationCanceledException and answers by trying again.
        Timeout = TimeSpan.FromSeconds(15),
    };

    public readonly record struct Answer(HttpStatusCode Status, string Text);

    public static async Task<string> SignInAsync(Uri server, string deviceId)
    {
        // Basic credentials are "user:password" in Base64; here the key is the user and the
        // password is empty.
        var answer = await SendAsync(HttpMethod.Post, server, "v1/auth/device?create=true", JsonSerializer.Serialize(new { id = deviceId }),
            new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(ServerKey + ":"))));
        Require(answer, "device sign-in");
        return JsonDocument.Parse(answer.Text).RootElement.GetProperty("token").GetString()!;
    }

    public static async Task<(string Id, string Username)> AccountAsync(Uri server, string token)
    {
        var answer = await SendAsync(HttpMethod.Get, server, "v1/account", null, Bearer(token));
        Require(answer, "account");
        var user = JsonDocument.Parse(answer.Text).RootElement.GetProperty("user");
        return (user.GetProperty("id").GetString()!, user.GetProperty("username").GetString()!);
    }

    /// <summary>
    /// A refusal comes back as an Answer instead of an exception, unlike sign-in and account: the
    /// player's free-chips check has to compare the statuses of two calls.
    /// </summary>
    public static Task<Answer> RpcAsync(Uri server, string token, string id, string payload)
        => SendAsync(HttpMethod.Post, server, "v1/rpc/" + id, payload, Bearer(token));

    private static AuthenticationHeaderValue Bearer(string token) => new("Bearer", token);

    private static void Require(Answer answer, string what)
    {
        if (answer.Status != HttpStatusCode.OK)
            throw new HttpRequestException($"{what}: {(int)answer.Status} {answer.Text}");
    }

    private static async Task<Answer> SendAsync(HttpMethod method, Uri server, string path, string? body, AuthenticationHeaderValue auth)
    {
        // The path is relative, so the base address must end in a slash for a path prefix to
        // survive; ServerProcess adds one.
        using var request = new HttpRequestMessage(method, new Uri(server, path));
        if (body is not null)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        request.Headers.Authorization = auth;
        using var response = await _http.SendAsync(request);
        // The body is read in full before the response is disposed, so an Answer holds no
        // connection.
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
