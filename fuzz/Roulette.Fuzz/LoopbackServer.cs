/*
 * Hosts the server inside the fuzzing process and gives targets the means to reach it. StartAsync
 * is the only way to get an instance: it starts the server on a fresh data directory with an
 * ErrorLog registered as logging provider, then wraps it with an HTTP client. Targets compare the
 * Errors count around a request to notice faults that were only logged. Disposal stops the server
 * and removes its directory.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Roulette.Server.Common;
using Roulette.Server.Hosting;

namespace Roulette.Fuzz;

/// <summary>
/// The real server in this process on a free loopback port, with its own temporary data directory; its
/// Error log entries are collected so a fault the server caught itself still counts.
/// </summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    public const string ServerKey = "quxmoravin";
    /// <summary>
    /// Shared by HTTP calls, socket operations and shutdown; startup gets three times as much, 60
    /// seconds.
    /// </summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private readonly RunningServer _server;
    private readonly string _data;

    private LoopbackServer(RunningServer server, string data, ErrorLog errors)
    {
        _server = server;
        _data = data;
        Errors = errors;
        Http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = Limit };
    }

    public Uri BaseAddress => _server.BaseAddress;
    public HttpClient Http { get; }
    public ErrorLog Errors { get; }
    public string DataDirectory => _data;

    public static async Task<LoopbackServer> StartAsync()
    {
        var data = Path.Combine(Path.GetTempPath(), "roulette-fuzz", Guid.NewGuid().ToString("N"));
        var errors = new ErrorLog();
        // Port 0 lets the system choose a free port, so the address is known only from the started
        // server.
        var options = new ServerOptions
        {
            Port = 0,
            DataDirectory = data,
            LogLevel = LogLevel.Warning,
            PasswordIterations = 100_000,
            ConfigureServices = services => services.AddSingleton<ILoggerProvider>(errors),
        };
        using var cts = new CancellationTokenSource(Limit * 3);
        // WaitAsync bounds the wait even if startup does not react to the cancelled token.
        var server = await ServerApp.StartAsync(options, cts.Token).WaitAsync(Limit * 3);
        return new LoopbackServer(server, data, errors);
    }

    /// <summary>
    /// Basic credentials are "user:password"; the server key is the user name and the password is
    /// left empty.
    /// </summary>
    public static AuthenticationHeaderValue Basic => new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(ServerKey + ":")));

    /// <summary>A new device account's session token.</summary>
    public async Task<string> NewPlayerAsync(string deviceId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/auth/device?create=true")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { id = deviceId }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = Basic;
        using var answer = await Http.SendAsync(request).WaitAsync(Limit);
        // A refusal here is a setup failure, not a finding about an input, so it throws at once.
        answer.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    public async Task<string> RpcAsync(string token, string id, string payload)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/rpc/" + id) { Content = new StringContent(payload) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await Http.SendAsync(request).WaitAsync(Limit);
        answer.EnsureSuccessStatusCode();
        return await answer.Content.ReadAsStringAsync();
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the client goes first, then the server stops, and only then is the
        // directory it was using deleted.
        Http.Dispose();
        await _server.StopAsync().WaitAsync(Limit);
        try
        {
            // Leftover files do not fail the run: an IOException is ignored, and the unique
            // directory name keeps them out of later runs.
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
