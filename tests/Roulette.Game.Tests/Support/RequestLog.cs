using System.Collections.Concurrent;

namespace Roulette.Game.Tests.Support;

/// <summary>Records every HTTP request the game's client sends ("POST /v1/auth/device?create=false").</summary>
public sealed class RequestLog
{
    private readonly ConcurrentQueue<string> _requests = new();

    public IReadOnlyList<string> Requests => _requests.ToArray();

    public IReadOnlyList<string> Matching(string fragment) => Requests.Where(r => r.Contains(fragment, StringComparison.Ordinal)).ToArray();

    public HttpMessageHandler CreateHandler() => new Recorder(this);

    private sealed class Recorder(RequestLog log) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            log._requests.Enqueue($"{request.Method} {request.RequestUri?.PathAndQuery}");
            return base.SendAsync(request, cancellationToken);
        }
    }
}
