using System.Net;
using System.Net.Sockets;
using Roulette.Engine.Platform;
using Roulette.Engine.Storage;

namespace Roulette.Engine.Tests.Platform;

public sealed class DesktopPlatformTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogCapture _log = new();
    private readonly RecordingLauncher _launcher = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private DesktopPlatform Start(PlatformOptions? options = null) =>
        new(AppDirectories.Resolve(overrideRoot: _dir.Path), options, _launcher);

    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://Example.COM/Store?id=1#top", true)]
    [InlineData("https://example.com/a;b$(id)`x`", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("data:text/html,<b>x</b>", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.com", false)]
    [InlineData("//example.com/x", false)]
    [InlineData("https://", false)]
    [InlineData("https://user:pass@example.com/", false)]
    [InlineData("https://example.com/ --new-window", false)]
    [InlineData("https://example.com/\n--arg", false)]
    [InlineData("-https://example.com", false)]
    [InlineData("", false)]
    [InlineData(" ", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        var platform = Start();
        Assert.Equal(opened, platform.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, _launcher.Launched.Count);
        if (opened) Assert.Equal(new Uri(url).AbsoluteUri, _launcher.Launched[0].AbsoluteUri);
        else Assert.True(_log.Sink.Contains($"Refused to open \"{url}\""));
    }

    [Fact]
    public async Task The_opener_gets_the_address_as_one_argument()
    {
        if (OperatingSystem.IsWindows()) return;
        var opener = _dir.File("fake-opener");
        var record = _dir.File("opened");
        File.WriteAllText(opener, $"#!/usr/bin/env bash\n{{ echo \"$#\"; printf '%s' \"$1\"; }} > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        const string url = "https://example.com/a;b$(touch%20x)'q'&c=1|d";
        var uri = UrlPolicy.Check(url, out _)!;
        Assert.True(await Await.Within(new ProcessUrlLauncher(opener).LaunchAsync(uri)));
        Assert.Equal(["1", uri.AbsoluteUri], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "x")));
    }

    [Fact]
    public async Task An_opener_that_cannot_start_or_fails_is_logged_not_thrown()
    {
        var uri = new Uri("https://example.com/");
        Assert.False(await Await.Within(new ProcessUrlLauncher(_dir.File("no-such-opener")).LaunchAsync(uri)));
        if (OperatingSystem.IsWindows()) return;
        Assert.False(await Await.Within(new ProcessUrlLauncher("/bin/false").LaunchAsync(uri)));
        Assert.True(_log.Sink.Contains("Opening https://example.com/ failed: /bin/false exited with code 1"));
    }

    [Fact]
    public async Task Reachability_follows_a_real_listener()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var open = ((IPEndPoint)listener.LocalEndpoint).Port;
        var closed = FreePort();

        var platform = Start(new PlatformOptions { ServerHost = "127.0.0.1", ServerPort = open, InternetProbePort = closed });
        Assert.True(await Await.Within(platform.IsServerReachableAsync()));
        Assert.False(await Await.Within(platform.IsInternetReachableAsync()));

        var swapped = Start(new PlatformOptions { ServerHost = "127.0.0.1", ServerPort = closed, InternetProbeHost = "127.0.0.1", InternetProbePort = open });
        Assert.False(await Await.Within(swapped.IsServerReachableAsync()));
        Assert.True(await Await.Within(swapped.IsInternetReachableAsync()));
    }

    [Fact]
    public async Task Reachability_by_default_asks_the_game_server()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var platform = Start(new PlatformOptions { ServerHost = "localhost", ServerPort = ((IPEndPoint)listener.LocalEndpoint).Port });
        Assert.True(await Await.Within(platform.IsInternetReachableAsync()));
    }

    [Fact]
    public async Task The_server_counts_as_reachable_while_any_of_its_processes_answers()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var open = ((IPEndPoint)listener.LocalEndpoint).Port;
        var (closed, alsoClosed) = (FreePort(), FreePort());

        var second = Start(new PlatformOptions { ServerPort = closed, OtherServers = [new DnsEndPoint("127.0.0.1", alsoClosed), new DnsEndPoint("127.0.0.1", open)] });
        Assert.True(await Await.Within(second.IsServerReachableAsync()));
        Assert.True(await Await.Within(second.IsInternetReachableAsync()));

        var none = Start(new PlatformOptions { ServerPort = closed, OtherServers = [new DnsEndPoint("127.0.0.1", alsoClosed)] });
        Assert.False(await Await.Within(none.IsServerReachableAsync()));
        Assert.False(await Await.Within(none.IsInternetReachableAsync()));
    }

    [Fact]
    public void Quit_raises_the_event_and_keep_awake_is_recorded()
    {
        var platform = Start();
        var raised = 0;
        platform.QuitRequested += (sender, _) => { Assert.Same(platform, sender); raised++; };
        platform.Quit();
        Assert.Equal(1, raised);

        Assert.False(platform.KeepScreenAwake);
        platform.KeepScreenAwake = true;
        Assert.True(platform.KeepScreenAwake);
    }

    [Fact]
    public void Version_and_identifier_come_from_the_entry_assembly_unless_set()
    {
        var assembly = typeof(DesktopPlatform).Assembly;
        Assert.Equal("Roulette.Engine", AppInfo.Identifier(assembly));
        Assert.DoesNotContain("+", AppInfo.Version(assembly));
        Assert.Matches(@"^\d+\.\d+\.\d+", AppInfo.Version(assembly));

        var set = Start(new PlatformOptions { AppVersion = "2.5.1", AppIdentifier = "com.example.roulette" });
        Assert.Equal(("2.5.1", "com.example.roulette"), (set.AppVersion, set.AppIdentifier));
    }

    [Fact]
    public void The_configurable_platform_applies_the_same_address_check()
    {
        var platform = new ConfigurablePlatform();
        Assert.False(platform.OpenUrl("file:///etc/passwd"));
        Assert.True(platform.OpenUrl("https://example.com/x"));
        Assert.Equal(["https://example.com/x"], platform.OpenedUrls);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
