using System.Collections.Concurrent;

namespace Roulette.Game.Tests;

/// <summary>Records every HTTP request the game's client sends ("POST /v1/auth/device?create=false").</summary>
public sealed class RequestLog
{
    private readonly ConcurrentQueue<string> _requests = new();

    public IReadOnlyList<string> Requests => _requests.ToArray();

    public IReadOnlyList<string> Matching(string fragment) => Requests.Where(r => r.Contains(fragment, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// When set and true for a request line, the request fails as if the server had gone away (the
    /// connection drops before an answer), after it was recorded.
    /// </summary>
    public Func<string, bool>? DropWhen { get; set; }

    /// <summary>
    /// When set and it gives a text for a request line, the request is answered with that text (200) in
    /// place of the server, after it was recorded: a server that answers something unexpected.
    /// </summary>
    public Func<string, string?>? AnswerWith { get; set; }

    public HttpMessageHandler CreateHandler() => new Recorder(this);

    private sealed class Recorder(RequestLog log) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var line = $"{request.Method} {request.RequestUri?.PathAndQuery}";
            log._requests.Enqueue(line);
            if (log.DropWhen?.Invoke(line) == true)
                return Task.FromException<HttpResponseMessage>(new HttpRequestException("the server went away"));
            if (log.AnswerWith?.Invoke(line) is { } answer)
                return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(answer) });
            return base.SendAsync(request, cancellationToken);
        }
    }
}
