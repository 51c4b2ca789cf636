/*
 * Checks when the client starts a server of its own and that such a server works. DecideAsync is
 * tried against real loopback listeners, first with one address and then with a list, and the last
 * test runs a complete server through start, answer and dispose. Ports come from FreePort, and
 * waits are bounded by a cancellation token so that a hang fails the test.
 */
using System.Net;
using System.Net.Sockets;
using Roulette.Desktop.Server;
using Roulette.Desktop.Settings;

namespace Roulette.Desktop.Tests;

public sealed class EmbeddedServerTests
{
    private static readonly TimeSpan _probe = TimeSpan.FromMilliseconds(500);

    /// <summary>
    /// Binds to port 0 to have the system choose a port, then releases it. The port is only free at
    /// that moment, not reserved, so callers use it right away.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("localhost", true)]
    [InlineData("::1", true)]
    [InlineData("[::1]", true)]
    [InlineData("127.0.0.2", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("game.example", false)]
    public void Only_this_machine_counts_as_loopback(string host, bool loopback) => Assert.Equal(loopback, EmbeddedServer.IsLoopback(host));

    [Theory]
    [InlineData("127.0.0.1", "auto", false, EmbeddedServer.Decision.StartEmbedded)]
    [InlineData("127.0.0.1", "auto", true, EmbeddedServer.Decision.UseConfigured)]
    [InlineData("127.0.0.1", "off", false, EmbeddedServer.Decision.UseConfigured)]
    [InlineData("game.example", "auto", false, EmbeddedServer.Decision.UseConfigured)]
    public async Task A_server_is_started_here_only_for_a_silent_loopback_address(string host, string mode, bool listening, EmbeddedServer.Decision expected)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // This first listener is never started; it only gives the finally block something to stop
        // when the case wants a silent port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        var port = FreePort();
        if (listening)
        {
            listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
        }
        try
        {
            var settings = new DesktopSettings { ServerHost = host, ServerPort = port, EmbeddedServer = mode };

            Assert.Equal(expected, await EmbeddedServer.DecideAsync(settings, _probe, cts.Token).WaitAsync(cts.Token));
        }
        finally { listener.Stop(); }
    }

    /// <summary>
    /// One answering server anywhere in the list is enough to use the configured ones: with the
    /// first silent and the second listening, nothing is started here.
    /// </summary>
    [Theory]
    [InlineData(false, false, EmbeddedServer.Decision.StartEmbedded)]
    [InlineData(false, true, EmbeddedServer.Decision.UseConfigured)]
    [InlineData(true, false, EmbeddedServer.Decision.UseConfigured)]
    public async Task With_a_list_the_server_is_started_here_only_when_none_of_them_answers(bool firstListens, bool secondListens, EmbeddedServer.Decision expected)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var listeners = new List<TcpListener>();
        int Port(bool listens)
        {
            var port = FreePort();
            // A silent port gets no listener, so a connection attempt to it finds nobody.
            if (!listens) return port;
            var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            listeners.Add(listener);
            return port;
        }
        try
        {
            // The host is left at its default, so the first server differs between the cases only
            // by whether its port listens.
            var settings = new DesktopSettings { ServerPort = Port(firstListens), OtherServers = [new Roulette.Net.ServerEndpoint("127.0.0.1", Port(secondListens))] };

            Assert.Equal(expected, await EmbeddedServer.DecideAsync(settings, _probe, cts.Token).WaitAsync(cts.Token));
        }
        finally { listeners.ForEach(l => l.Stop()); }
    }

    [Fact]
    public async Task The_embedded_server_answers_on_the_configured_port_keeps_its_data_and_stops_on_dispose()
    {
        // Starting a whole server takes longer than probing a port, hence 60 seconds here instead
        // of 10.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var data = Directory.CreateTempSubdirectory("roulette-embedded-").FullName;
        try
        {
            var settings = new DesktopSettings { ServerPort = FreePort() };

            var server = await EmbeddedServer.StartAsync(settings, data, cts.Token).WaitAsync(cts.Token);
            var answered = await EmbeddedServer.AnswersAsync("127.0.0.1", settings.ServerPort, _probe, cts.Token);
            // Disposed before the assertions, so that a failed one does not leave the server
            // running while its data folder is deleted.
            await server.DisposeAsync().AsTask().WaitAsync(cts.Token);

            Assert.True(answered);
            // Port and DataDirectory are read after the dispose, so they have to stay readable
            // then.
            Assert.Equal(settings.ServerPort, server.Port);
            Assert.Equal(Path.GetFullPath(data), Path.GetFullPath(server.DataDirectory));
            Assert.NotEmpty(Directory.EnumerateFiles(data));
            // The same probe that succeeded before the dispose must now fail, which shows that the
            // port was let go.
            Assert.False(await EmbeddedServer.AnswersAsync("127.0.0.1", settings.ServerPort, _probe, cts.Token));
        }
        finally { Directory.Delete(data, true); }
    }
}
