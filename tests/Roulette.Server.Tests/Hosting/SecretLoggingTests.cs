/*
 * Drives a real test server at trace level through sign-up, a failed login, account calls with a
 * good and a spoilt token and a socket session. It then stops the server and searches each
 * recorded log line for secrets.
 */
using Microsoft.Extensions.Logging;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Hosting;

public sealed class SecretLoggingTests
{
    [Fact]
    public async Task Tokens_passwords_and_keys_never_reach_the_log_even_at_trace_level()
    {
        var recorder = new RecordingLogs();
        await using var server = await TestServer.StartAsync(o =>
        {
            o.LogLevel = LogLevel.Trace;
            recorder.AttachTo(o);
        });
        using var api = server.Client();
        var email = $"secret{Guid.NewGuid():N}@example.com";
        const string password = "very-secret-password";
        var token = (await api.EmailAsync(email, password, create: true)).Json.GetProperty("token").GetString()!;
        // The wrong password contains the right one, so the check for the right one below catches
        // either being logged.
        await api.EmailAsync(email, "wrong-" + password, create: false);
        await api.AccountAsync(token);
        await api.AccountAsync(token + "x");
        await using (var socket = await RealtimeClient.ConnectAsync(server.BaseAddress, token, inQuery: true))
        {
            await socket.RequestAsync("ping");
        }
        await server.Server.StopAsync();

        // Without this, a recorder that captured nothing would pass the loop below.
        Assert.NotEmpty(recorder.Lines);
        var key = File.ReadAllText(Path.Combine(server.DataDirectory, "token-signing.key")).Trim();
        foreach (var line in recorder.Lines)
        {
            // The third dot-separated part is the token's signature; the spoilt token contains it
            // too.
            Assert.DoesNotContain(token.Split('.')[2], line);
            Assert.DoesNotContain(password, line);
            Assert.DoesNotContain(key, line);
            Assert.DoesNotContain(ApiClient.ServerKey, line);
        }
    }
}
