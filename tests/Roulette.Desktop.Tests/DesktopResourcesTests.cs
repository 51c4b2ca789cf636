/*
 * Checks how DesktopResources loads sprites and sounds by path and downloads pictures by address.
 * The download tests get their answers from Serve, a local server that handles a single connection
 * and then stops listening, so a test can also use its address afterwards as one where nobody
 * answers.
 */
using System.Net;
using System.Net.Sockets;
using Roulette.Desktop.Assets;

namespace Roulette.Desktop.Tests;

public sealed class DesktopResourcesTests
{
    private static readonly DesktopResources _resources = new(AssetCatalog.Default());

    [Fact]
    public void Sprites_and_sounds_load_by_path_with_their_sizes_and_missing_ones_are_null()
    {
        var flag = _resources.LoadSprite("flags/canada");
        var click = _resources.LoadSound("sounds/click");

        Assert.Equal((192, 128), (flag!.PixelWidth, flag.PixelHeight));
        Assert.Null(flag.Texture); // made by the window when first drawn
        Assert.InRange(click!.Length, 0.01f, 1f);
        Assert.EndsWith("click.wav", (string)click.Handle!);
        Assert.Null(_resources.LoadSprite("flags/atlantis"));
        Assert.Null(_resources.LoadSound("sounds/none"));
    }

    /// <summary>A one-shot HTTP server on a loopback port that answers every request with the given body.</summary>
    private static (Uri Url, Task Served) Serve(byte[] body, CancellationToken ct)
    {
        // Port 0 lets the system pick a free port, which can be read from LocalEndpoint only after
        // Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(async () =>
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(ct);
                var stream = client.GetStream();
                var buffer = new byte[4096];
                // The request is read once and thrown away, since the answer is the same whatever
                // was asked.
                _ = await stream.ReadAsync(buffer, ct);
                // Content-Length is the body's size in bytes and tells the client where the
                // picture ends.
                var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, ct);
                await stream.WriteAsync(body, ct);
            }
            finally { listener.Stop(); }
        }, ct);
        // The listener is already started, so a client may connect before the task reaches its
        // accept; the connection waits in the queue.
        return (new Uri($"http://127.0.0.1:{port}/avatar.png"), served);
    }

    [Fact]
    public async Task A_downloaded_png_becomes_a_sprite_holding_its_bytes()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var png = File.ReadAllBytes(AssetCatalog.Default().PictureFile("images/avatar3")!);
        var (url, served) = Serve(png, cts.Token);

        var sprite = await _resources.DownloadPictureAsync(url, cts.Token).WaitAsync(cts.Token);
        // Awaiting the server's task brings up an exception thrown there, which would otherwise go
        // unnoticed.
        await served.WaitAsync(cts.Token);

        Assert.NotNull(sprite);
        Assert.Equal((256, 256), (sprite.PixelWidth, sprite.PixelHeight));
        // The sprite carries the PNG bytes exactly as sent, not decoded pixels.
        Assert.Equal(png, Assert.IsType<DownloadedPicture>(sprite.Texture).Bytes);
    }

    [Fact]
    public async Task A_download_that_is_no_picture_or_goes_nowhere_gives_none()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // The reply still has status 200, so only its content can show that it is no picture.
        var (url, served) = Serve("<html>not found</html>"u8.ToArray(), cts.Token);

        Assert.Null(await _resources.DownloadPictureAsync(url, cts.Token).WaitAsync(cts.Token));
        // Once this task ends the listener has been stopped, which the next download depends on.
        await served.WaitAsync(cts.Token);
        // Nothing listens on the port any more.
        Assert.Null(await _resources.DownloadPictureAsync(url, cts.Token).WaitAsync(cts.Token));
        // An address that is not HTTP gives null as well, without an exception.
        Assert.Null(await _resources.DownloadPictureAsync(new Uri("file:///etc/passwd"), cts.Token).WaitAsync(cts.Token));
    }
}
