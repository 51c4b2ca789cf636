/*
 * Accepts a single WebSocket connection on a free loopback port and lets the test play the
 * server's side. The constructor starts listening and launches AcceptAsync, which publishes the
 * socket through _accepted. Sending, receiving and closing all go through SocketAsync, so they may
 * be called before the client has connected and wait up to Limits.Call for it.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Roulette.Net.Tests;

/// <summary>
/// A loopback WebSocket peer whose answers a test writes by hand. It provokes client behaviours the game server
/// never shows on purpose: answers out of order, no answer, odd frames, an oversized message.
/// </summary>
internal sealed class ScriptedPeer : IAsyncDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Completed once, with the socket or as cancelled. Continuations run asynchronously so that
    /// waiting test code does not run inside AcceptAsync.
    /// </summary>
    private readonly TaskCompletionSource<WebSocket> _accepted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _acceptLoop;

    public ScriptedPeer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        // Runs up to its first await here, after Start, so a client can connect as soon as the
        // constructor returns.
        _acceptLoop = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>
    /// Set before _accepted completes, so it can be read once SocketAsync has returned. Null until
    /// then, or if the client sent no such header.
    /// </summary>
    public string? LastAuthorization { get; private set; }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptAsync()
    {
        try
        {
            var context = await _listener.GetContextAsync();
            LastAuthorization = context.Request.Headers["Authorization"];
            var ws = await context.AcceptWebSocketAsync(null);
            _accepted.TrySetResult(ws.WebSocket);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
            // Reached when the listener closes before a client came; waiters are cancelled at once
            // instead of running into the time limit.
            _accepted.TrySetCanceled();
        }
    }

    public Task<WebSocket> SocketAsync() => _accepted.Task.WaitAsync(Limits.Call);

    /// <summary>The next text frame from the client, parsed.</summary>
    public async Task<JsonElement> ReceiveAsync()
    {
        var ws = await SocketAsync();
        var buffer = new byte[64 * 1024];
        var count = 0;
        while (true)
        {
            // A message can arrive in pieces, so each read goes behind the bytes already held. The
            // whole message has to fit the 64 KiB buffer.
            var r = await ws.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None).AsTask().WaitAsync(Limits.Call);
            count += r.Count;
            if (r.EndOfMessage)
            {
                using var doc = JsonDocument.Parse(buffer.AsMemory(0, count));
                // The clone outlives the JsonDocument, which is disposed on return.
                return doc.RootElement.Clone();
            }
        }
    }

    public async Task SendAsync(string text)
    {
        var ws = await SocketAsync();
        await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).WaitAsync(Limits.Call);
    }

    /// <summary>
    /// Takes bytes as they are, so a test can send a binary frame or text that is not valid UTF-8.
    /// </summary>
    public async Task SendRawAsync(byte[] bytes, WebSocketMessageType type)
    {
        var ws = await SocketAsync();
        await ws.SendAsync(bytes, type, true, CancellationToken.None).WaitAsync(Limits.Call);
    }

    public async Task CloseAsync(WebSocketCloseStatus status, string description)
    {
        var ws = await SocketAsync();
        // Sends the close frame without waiting for the client's reply.
        await ws.CloseOutputAsync(status, description, CancellationToken.None).WaitAsync(Limits.Call);
    }

    public async ValueTask DisposeAsync()
    {
        if (_accepted.Task.IsCompletedSuccessfully)
        {
            _accepted.Task.Result.Abort();
        }
        // Closing ends a GetContextAsync still waiting for a client, so it has to come before the
        // wait for the accept loop.
        _listener.Close();
        try
        {
            await _acceptLoop.WaitAsync(Limits.Call);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }
}
