/*
 * Holds a set of WebSocket connections to the echo server and lets a caller time one request on
 * any of them by index. ConnectAsync opens them through BoundedWork and keeps those that answered
 * a first request. Within a Client, RequestAsync queues a completion source and sends the frame,
 * and the receive loop completes the sources in the order they were queued. That pairing rests on
 * queue order matching send order, which the send lock ensures.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;

namespace Roulette.Bench.Load;

/// <summary>
/// Sockets to the plain WebSocket echo (bench/Roulette.Bench.Echo): a request is one small text frame, its
/// answer the frame coming back; answers come back in order, so each completes the oldest request waiting.
/// </summary>
internal sealed class EchoClients : IAsyncDisposable
{
    // The same size as a game ping frame.
    private static readonly byte[] _frame = Encoding.UTF8.GetBytes("{\"rid\":123456,\"op\":\"ping\"}");

    /// <summary>
    /// A slot stays null when its connection or first request failed, so an index keeps its meaning
    /// and Connected may be less than the length.
    /// </summary>
    private readonly Client?[] _clients;

    private EchoClients(Client?[] clients) => _clients = clients;

    public int Connected => _clients.Count(c => c is not null);

    public static async Task<EchoClients> ConnectAsync(Uri server, int count, int parallel, LoopbackSources sources)
    {
        var url = new Uri($"ws://{server.Host}:{server.Port}/echo");
        var clients = new Client?[count];
        await BoundedWork.ForAllAsync(count, parallel, async i =>
        {
            var socket = new ClientWebSocket();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // The 30 s limit covers the connect only; the first request below takes no token.
            await socket.ConnectAsync(url, sources.For(i), timeout.Token);
            var client = new Client(socket);
            client.Start();
            await client.RequestAsync();
            // Stored only after a full round trip. Each index is written by its own piece of work,
            // so the array needs no lock.
            clients[i] = client;
        });
        return new EchoClients(clients);
    }

    /// <summary>
    /// An empty slot gives a faulted task rather than a throw, so the caller meets the failure when
    /// it awaits.
    /// </summary>
    public Task RequestAsync(int i) => _clients[i]?.RequestAsync() ?? Task.FromException(new InvalidOperationException("not connected"));

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            if (client is not null)
            {
                await client.CloseAsync();
            }
        }
    }

    private sealed class Client(ClientWebSocket socket)
    {
        private readonly ConcurrentQueue<TaskCompletionSource> _waiting = new();
        private readonly SemaphoreSlim _sendLock = new(1, 1);
        private Task _receiving = Task.CompletedTask;

        /// <summary>
        /// Must run before the first RequestAsync, as only the receive loop completes requests.
        /// </summary>
        public void Start() => _receiving = Task.Run(ReceiveAsync);

        public async Task RequestAsync()
        {
            var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await _sendLock.WaitAsync();
            try
            {
                // Queued before the send, because the echo may arrive before SendAsync returns and
                // the loop must find its request. Both steps are under one lock, so two callers
                // cannot queue in one order and send in the other.
                _waiting.Enqueue(answer);
                await socket.SendAsync(_frame, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally
            {
                _sendLock.Release();
            }
            // Awaited outside the lock, so further requests can go out while this one waits.
            await answer.Task;
        }

        public async Task CloseAsync()
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            // The empty continuation swallows a timeout or a fault of the loop, so the socket is
            // disposed either way.
            await _receiving.WaitAsync(TimeSpan.FromSeconds(10)).ContinueWith(_ => { });
            socket.Dispose();
        }

        private async Task ReceiveAsync()
        {
            var buffer = new byte[256];
            try
            {
                while (true)
                {
                    var got = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    if (got.MessageType == WebSocketMessageType.Close)
                    {
                        break;
                    }
                    // Only the last piece of a message counts, so an echo split over several
                    // receives completes one request, not several. The content is not compared.
                    if (got.EndOfMessage && _waiting.TryDequeue(out var answer))
                    {
                        answer.TrySetResult();
                    }
                }
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
            // Requests still queued when the loop ends will get no answer; failing them releases
            // their callers, and BoundedWork counts such a failure during connecting.
            while (_waiting.TryDequeue(out var left))
            {
                left.TrySetException(new IOException("The echo socket closed."));
            }
        }
    }
}
