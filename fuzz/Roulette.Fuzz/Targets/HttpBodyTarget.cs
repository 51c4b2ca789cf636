using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Roulette.Fuzz.Targets;

/// <summary>
/// Request bodies of the HTTP API, sent over loopback to the real server: the first byte picks the call, the
/// rest is the body. The answer is a success or a refusal in the documented form ({"status", "message"}, the
/// same status as the HTTP one, never 500), and the server logs no fault.
/// </summary>
internal sealed class HttpBodyTarget : IFuzzTarget
{
    /// <summary>One call: method and path, and whether it carries the server key or the player's token.</summary>
    public sealed record Call(HttpMethod Method, string Path, bool ServerKey);

    private static readonly HashSet<HttpStatusCode> _refusals =
        [HttpStatusCode.BadRequest, HttpStatusCode.Unauthorized, HttpStatusCode.NotFound, HttpStatusCode.Conflict, HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.TooManyRequests];

    private readonly LoopbackServer _server;
    private readonly IReadOnlyList<Call> _calls;
    private readonly string _token;

    public HttpBodyTarget(string name, LoopbackServer server, string token, IReadOnlyList<Call> calls, IEnumerable<(int Call, string Body)> seeds)
    {
        Name = name;
        _server = server;
        _token = token;
        _calls = calls;
        Seeds = seeds.Select(s => new[] { (byte)s.Call }.Concat(Encoding.UTF8.GetBytes(s.Body)).ToArray()).ToArray();
    }

    public string Name { get; }

    public IReadOnlyList<byte[]> Seeds { get; }

    public void Run(ReadOnlySpan<byte> input)
    {
        if (input.IsEmpty)
            return;
        var call = _calls[input[0] % _calls.Count];
        var body = input[1..].ToArray();
        RunAsync(call, body).GetAwaiter().GetResult();
    }

    private async Task RunAsync(Call call, byte[] body)
    {
        var errors = _server.Errors.Count;
        using var request = new HttpRequestMessage(call.Method, call.Path) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = call.ServerKey ? LoopbackServer.Basic : new AuthenticationHeaderValue("Bearer", _token);
        using var answer = await _server.Http.SendAsync(request).WaitAsync(LoopbackServer.Limit);
        var text = await answer.Content.ReadAsStringAsync().WaitAsync(LoopbackServer.Limit);
        if (_server.Errors.Count != errors)
            throw new FuzzFault($"{call.Method} {call.Path}: the server logged a fault: {string.Join(" | ", _server.Errors.Since(errors))}");
        if (answer.IsSuccessStatusCode)
            return;
        if (!_refusals.Contains(answer.StatusCode))
            throw new FuzzFault($"{call.Method} {call.Path}: answered {(int)answer.StatusCode} {text}");
        JsonElement error;
        try
        {
            error = JsonDocument.Parse(text).RootElement;
        }
        catch (JsonException)
        {
            throw new FuzzFault($"{call.Method} {call.Path}: refusal {(int)answer.StatusCode} is not JSON: {text}");
        }
        if (error.ValueKind != JsonValueKind.Object || !error.TryGetProperty("status", out var status) || status.ValueKind != JsonValueKind.Number
            || status.GetInt32() != (int)answer.StatusCode || !error.TryGetProperty("message", out var message) || message.ValueKind != JsonValueKind.String)
        {
            throw new FuzzFault($"{call.Method} {call.Path}: refusal {(int)answer.StatusCode} is not {{\"status\", \"message\"}}: {text}");
        }
    }
}
