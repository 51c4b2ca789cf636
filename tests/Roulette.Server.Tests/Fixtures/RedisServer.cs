/*
 * Launches redis-server for tests and holds back InitializeAsync until the server answers a PING,
 * so Port and Clustering are usable once it returns. Without a binary nothing starts, Port stays 0
 * and DisposeAsync has nothing to kill; a test can check Binary for this.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Roulette.Server.Tests.Fixtures;

/// <summary>
/// A throw-away Redis on a free loopback port, keeping nothing on disk, when the machine has redis-server
/// (Debian's redis-server package). Stopped with the fixture.
/// </summary>
public sealed class RedisServer : IAsyncLifetime
{
    private Process? _process;

    public static string? Binary { get; } = new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server", "/usr/sbin/redis-server" }.FirstOrDefault(File.Exists);

    public int Port { get; private set; }

    public string Clustering => $"redis://127.0.0.1:{Port}";

    public async Task InitializeAsync()
    {
        if (Binary is null)
        {
            return;
        }
        Port = global::Roulette.Server.Hosting.FreePort.Pick();
        var start = new ProcessStartInfo(Binary) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Path.GetTempPath() })
        {
            start.ArgumentList.Add(argument);
        }
        _process = Process.Start(start)!;
        // The output is discarded, but reading it keeps the redirected pipes from filling up and
        // blocking Redis.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Covers the whole polling loop, including a connect or read that hangs; when it expires,
        // the cancellation exception leaves InitializeAsync.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!await AnswersPingAsync(limit.Token))
        {
            // Checked after a failed ping, so a server that died, for instance because its port
            // was taken, is reported at once with its exit code instead of after 30 seconds.
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"redis-server exited at start ({_process.ExitCode})");
            }
            await Task.Delay(50, limit.Token);
        }
    }

    public Task DisposeAsync()
    {
        if (_process is { HasExited: false })
        {
            _process.Kill();
            _process.WaitForExit(10_000);
        }
        _process?.Dispose();
        return Task.CompletedTask;
    }

    private async Task<bool> AnswersPingAsync(CancellationToken ct)
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync("127.0.0.1", Port, ct);
            var stream = client.GetStream();
            // Redis accepts a plain text line as an inline command and answers "+PONG", so no
            // client library is needed.
            await stream.WriteAsync("PING\r\n"u8.ToArray(), ct);
            var buffer = new byte[16];
            var read = await stream.ReadAsync(buffer, ct);
            return Encoding.ASCII.GetString(buffer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            // A refused connection means that Redis is not listening yet, and the caller tries
            // again after 50 ms.
            return false;
        }
    }
}
