/*
 * Checks the limits that apply per client address: new accounts, wrong passwords and e-mail
 * sign-ins per minute. Each test starts its own server, since the limits are set by options and
 * the counts must start empty. Clients bind to different loopback addresses to play separate
 * visitors, and a second address shows that the first one's refusals do not spread. Where exact
 * waits matter, the server's clock is advanced by hand.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Accounts;

/// <summary>What one client address can do to sign-in: create accounts, guess passwords, fill the log.</summary>
public sealed class SignInLimitsTests
{
    private static IPAddress Loopback(int last) => new([127, 0, 0, (byte)last]);

    [Theory]
    [InlineData("device")]
    [InlineData("email")]
    public async Task One_address_creates_a_few_accounts_a_minute_and_another_address_is_not_held_back(string kind)
    {
        await using var server = await TestServer.StartAsync(o => o.SignUpsPerMinute = 5);
        using var busy = server.Client(Loopback(11));
        using var other = server.Client(Loopback(12));
        Task<ApiClient.Answer> SignUp(ApiClient client) => kind == "device"
            ? client.DeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true)
            : client.EmailAsync($"new{Guid.NewGuid():N}@example.com", "longenough", create: true);

        var answers = new List<ApiClient.Answer>();
        // Fourteen tries exceed the ten that could pass with one refill, so at least four refusals
        // are expected.
        for (var i = 0; i < 14; i++)
            answers.Add(await SignUp(busy));

        // A refill may land during the run; at most one more burst gets through.
        Assert.InRange(answers.Count(a => a.Status == HttpStatusCode.OK), 5, 10);
        var refused = answers.Where(a => a.Status != HttpStatusCode.OK).ToList();
        // Assert.All passes on an empty list, and refused[0] is read below, so there must be at
        // least one refusal first.
        Assert.NotEmpty(refused);
        Assert.All(refused, a => Assert.Equal(HttpStatusCode.TooManyRequests, a.Status));
        Assert.Contains("try again", refused[0].Message);
        Assert.Equal(HttpStatusCode.OK, (await SignUp(other)).Status);
        // Signing in to an existing device is not a new account.
        var device = "device-" + Guid.NewGuid().ToString("N");
        Assert.Equal(HttpStatusCode.OK, (await other.DeviceAsync(device, create: true)).Status);
        // The busy address has just used up its sign-ups, and ten logins are twice its limit of 5;
        // they pass only if logins are not counted as sign-ups.
        for (var i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.OK, (await busy.DeviceAsync(device, create: false)).Status);
    }

    [Fact]
    public async Task A_refused_address_is_told_when_to_come_back_and_regains_a_sixth_of_its_limit_every_ten_seconds_of_server_time()
    {
        await using var server = await TestServer.StartAsync(o => o.SignUpsPerMinute = 12);
        using var busy = server.Client(Loopback(41));
        // Tries run one after another, so the result is the number of sign-ups the address still
        // had, up to the number tried.
        async Task<int> SignUps(int tries)
        {
            var ok = 0;
            for (var i = 0; i < tries; i++)
            {
                var answer = await busy.DeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true);
                ok += answer.Status == HttpStatusCode.OK ? 1 : 0;
            }
            return ok;
        }

        // Uses up the full limit of 12; a sixth of it, 2, should come back every 10 s.
        Assert.Equal(12, await SignUps(12));
        var refused = await busy.DeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Contains("try again in 10 s", refused.Message);
        server.Clock.Advance(TimeSpan.FromSeconds(4));
        // 10 - 4 leaves 6 s. The refused try before it must not restart the wait.
        Assert.Contains("try again in 6 s", (await busy.DeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true)).Message);
        server.Clock.Advance(TimeSpan.FromSeconds(6));
        // 4 + 6 s completes one step, so two of the three tries pass and the bucket is empty
        // again.
        Assert.Equal(2, await SignUps(3));
        // A long wait fills the bucket to its limit and no further.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        // Five minutes hold 30 steps worth 60 sign-ups, yet only 12 of the 14 tries may pass.
        Assert.Equal(12, await SignUps(14));
    }

    [Fact]
    public async Task A_stranger_who_guesses_wrong_locks_out_only_their_own_tries_and_is_logged_once()
    {
        // Attached through the server's options, so it records what this server logs while the
        // test runs.
        var logs = new RecordingLogs();
        await using var server = await TestServer.StartAsync(logs.AttachTo);
        using var owner = server.Client(Loopback(21));
        using var stranger = server.Client(Loopback(22));
        var email = $"owner{Guid.NewGuid():N}@example.com";
        Assert.Equal(HttpStatusCode.OK, (await owner.EmailAsync(email, "rightpassword", create: true)).Status);

        for (var i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.EmailAsync(email, $"guess{i}password", create: false)).Status);
        // These tries carry the right password and must still be refused, so the stranger cannot
        // learn from the answer that a guess was correct.
        for (var i = 0; i < 40; i++)
            Assert.Equal(HttpStatusCode.TooManyRequests, (await stranger.EmailAsync(email, "rightpassword", create: false)).Status);

        // The owner signs in from another address while the stranger is locked out, which shows
        // that the lock is not on the account as a whole.
        Assert.Equal(HttpStatusCode.OK, (await owner.EmailAsync(email, "rightpassword", create: false)).Status);
        // Ten failures and 40 refusals may leave one warning between them, so repeated tries
        // cannot flood the log. The category filter leaves out the framework's own messages.
        Assert.Single(logs.Entries, e => e.Level >= LogLevel.Warning && e.Category.StartsWith("Roulette", StringComparison.Ordinal));

        // Each further lock-out of the same client lasts twice as long.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        // 401 again shows that the first lock-out ended within 61 s; these ten wrong guesses bring
        // on the second.
        for (var i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.EmailAsync(email, $"more{i}password", create: false)).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        // 61 s after the second lock-out the stranger is still refused, and at 61 + 60 = 121 s the
        // right password works, which fits a lock of 120 s after one of 60 s.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await stranger.EmailAsync(email, "rightpassword", create: false)).Status);
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal(HttpStatusCode.OK, (await stranger.EmailAsync(email, "rightpassword", create: false)).Status);
    }

    /// <summary>
    /// The addresses have no account, so 404 marks a try that got past the limit and 429 one that
    /// did not. A different address each time keeps the wrong-password count out of play.
    /// </summary>
    [Fact]
    public async Task E_mail_sign_ins_from_one_address_are_limited_per_minute()
    {
        await using var server = await TestServer.StartAsync(o => o.EmailSignInsPerMinute = 6);
        using var busy = server.Client(Loopback(31));
        using var other = server.Client(Loopback(32));

        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 16; i++)
            answers.Add((await busy.EmailAsync($"nobody{i}@example.com", "longenough", create: false)).Status);

        // The range allows for refills during the run, up to one more burst of 6; with 16 tries at
        // least four must be refused.
        Assert.InRange(answers.Count(a => a == HttpStatusCode.NotFound), 6, 12);
        Assert.All(answers.Where(a => a != HttpStatusCode.NotFound), a => Assert.Equal(HttpStatusCode.TooManyRequests, a));
        Assert.Equal(HttpStatusCode.NotFound, (await other.EmailAsync("nobody@example.com", "longenough", create: false)).Status);
    }
}
