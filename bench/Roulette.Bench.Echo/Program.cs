using System.Net;
using System.Net.WebSockets;

// A plain ASP.NET Core WebSocket echo on 127.0.0.1: the comparison server of the load benchmark. Every text
// frame it gets it sends back unchanged; it holds nothing per socket beyond what the framework needs.
//   Roulette.Bench.Echo --port N
var port = 0;
var i = Array.IndexOf(args, "--port");
if (i < 0 || i + 1 >= args.Length || !int.TryParse(args[i + 1], out port) || port is < 1 or > 65535)
{
    Console.Error.WriteLine("Roulette.Bench.Echo --port N (1 to 65535)");
    return 2;
}

var builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
var app = builder.Build();
app.UseWebSockets();
app.Map("/echo", async context =>
{
    if (!context.WebSockets.IsWebSocketRequest)
    {
        context.Response.StatusCode = 400;
        return;
    }
    using var socket = await context.WebSockets.AcceptWebSocketAsync();
    var buffer = new byte[1024];
    try
    {
        while (true)
        {
            var got = await socket.ReceiveAsync(buffer, context.RequestAborted);
            if (got.MessageType == WebSocketMessageType.Close)
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                return;
            }
            await socket.SendAsync(buffer.AsMemory(0, got.Count), got.MessageType, got.EndOfMessage, context.RequestAborted);
        }
    }
    catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
    {
        // The peer went away.
    }
});
app.MapGet("/", () => "echo");
Console.WriteLine($"echo listening on http://127.0.0.1:{port}");
await app.RunAsync();
return 0;
