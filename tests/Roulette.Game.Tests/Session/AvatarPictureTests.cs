/*
 * Runs the default avatar download against a one-request local HTTP server and checks both the
 * files written and the sprite shown. The same url is registered with the headless resource
 * provider, so the bytes on disk come from the listener while the sprite comes from the provider.
 */
using System.Net;
using Roulette.Engine.Resources;
using Roulette.Engine.Ui;

namespace Roulette.Game.Tests;

public sealed class AvatarPictureTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public void The_default_avatar_is_downloaded_kept_inside_the_data_folder_and_shown()
    {
        var picture = new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4 };
        using var listener = new HttpListener();
        var port = FreePort();
        var url = $"http://127.0.0.1:{port}/avatar.png";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Answers a single request and ends. It has to be waiting before LoadImageAsync runs,
        // which needs the reply to finish.
        var serving = Task.Run(async () =>
        {
            var context = await listener.GetContextAsync();
            await context.Response.OutputStream.WriteAsync(picture);
            context.Response.Close();
        });

        var game = new GameHarness(server.Port, configure: s => s with { DefaultAvatarUrl = url });
        try
        {
            ((HeadlessResourceProvider)game.Engine.Resources.Provider).AddPicture(url, 64, 64);
            game.Prefs.SetInt(PrefKeys.Video, 1);
            game.Load(GameApp.StartSceneName);
            var loader = game.Engine.FindComponent<LobbyLoader>()!;

            game.Await(loader.LoadImageAsync());
            // Rethrows a failure of the serving task and limits the wait if no request ever came.
            game.Await(serving.WaitAsync(GameHarness.NetworkLimit));

            var data = game.Directories.DataDirectory;
            Assert.Equal(picture, File.ReadAllBytes(Path.Combine(data, "Images")));
            Assert.Equal(picture, File.ReadAllBytes(Path.Combine(data, "tex.jpg")));
            Assert.False(File.Exists(data + "tex.jpg")); // nothing beside the data folder
            Assert.Equal(url, game.Find("PlayerAvatar").GetComponent<Image>()!.Sprite!.Path);
        }
        finally
        {
            // The game is disposed before its folder is deleted, even when an assertion fails.
            game.Dispose();
            GameHarness.DeleteRoot(game.Root);
        }
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; the probe is closed on return, so the HttpListener,
    /// whose prefix names a concrete port, can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
