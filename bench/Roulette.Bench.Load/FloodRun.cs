/*
 * Signs one new device account in over HTTP, opens a WebSocket with the bearer token from the
 * answer, and sends small JSON pings one after another until the requested count is reached or a
 * send fails or stalls. Resident memory is read through Figures before the socket exists, right
 * after the last send, and again two seconds after the abort, so the order of these steps decides
 * what each printed figure means.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Roulette.Bench.Load;

/// <summary>
/// One socket that sends pings and never reads an answer: how many the server takes before it stops reading,
/// and the server's resident memory before, with that socket open, and after it closed.
/// </summary>
internal sealed class FloodRun(LoadOptions options, ServerUnderLoad server)
{
    /// <summary>
    /// Longest wait for a single send. A server that has stopped reading shows up only as a send
    /// that does not finish within this span.
    /// </summary>
    private static readonly TimeSpan _sendLimit = TimeSpan.FromSeconds(2);

    public async Task RunAsync()
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/device?create=true")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { id = "flood-" + Guid.NewGuid().ToString("N") }), Encoding.UTF8, "application/json"),
        };
        // The server key is the user name and the password is empty, hence the trailing colon
        // before the Base64 step.
        request.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(options.Key + ":")));
        using var answer = await http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;

        var before = Resident();
        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        using (var connect = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
        {
            await socket.ConnectAsync(new Uri($"ws://{server.BaseAddress.Authority}/v1/realtime"), connect.Token);
        }

        var sent = 0;
        var clock = Stopwatch.StartNew();
        for (var rid = 1; rid <= options.Flood; rid++)
        {
            using var limit = new CancellationTokenSource(_sendLimit);
            try
            {
                // A send completes once the bytes are handed to the local network stack, so it
                // blocks only when the buffers between both ends are full. The count therefore
                // includes pings that still wait in those buffers.
                await socket.SendAsync(Encoding.UTF8.GetBytes($"{{\"rid\":{rid},\"op\":\"ping\"}}"), WebSocketMessageType.Text, true, limit.Token);
                sent++;
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException)
            {
                // The server no longer reads from this socket (or closed it): the flood is over.
                break;
            }
        }
        // A send that timed out spent the whole limit waiting, which is not flooding time: 7.5 s
        // on the clock with a timeout at the end gives 5.5 s.
        var flooding = clock.Elapsed - (sent < options.Flood ? _sendLimit : TimeSpan.Zero);
        var flooded = Resident();
        socket.Abort();
        // Give the server a moment to see the socket go.
        Thread.Sleep(2000);
        var after = Resident();

        Console.WriteLine($"pings sent without reading: {sent} of {options.Flood} in {flooding.TotalSeconds:F1} s" +
                          (sent < options.Flood ? " (then the server stopped reading)" : ""));
        Console.WriteLine(before is null
            ? "server RSS: not measured (give --server-dll, or --url with --server-pid)"
            : $"server RSS: before {Figures.Mib(before.Value)}, with the unread socket {Figures.Mib(flooded!.Value)}, after it closed {Figures.Mib(after!.Value)}");
        Console.WriteLine("Covers: one socket that sends and never reads: what the server queues for it and when it stops reading. Not: many such sockets, match events.");
    }

    /// <summary>
    /// Null when the server has no process of its own to read, which makes the report say so.
    /// </summary>
    private long? Resident() => server.ProcessId is { } pid ? Figures.ResidentBytes(pid) : null;
}
