/*
 * Checks the limit on wrong passwords for one e-mail address, first with tries spread over server
 * time and then with a parallel burst. The status tells the stages apart: 401 means the password
 * was compared, 429 means the try was turned away first, and 404 means the address has no account.
 * Time moves only through the server's test clock, so no test has to wait.
 */
using System.Net;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Accounts;

[Collection(SharedServerCollection.Name)]
public sealed class PasswordGuessingTests(SharedServer shared)
{
    /// <summary>
    /// The clock belongs to the shared server, so advancing it moves time for the other tests of
    /// the collection too; fresh random addresses keep their counts apart.
    /// </summary>
    private readonly TestServer _server = shared.Server;

    [Fact]
    public async Task Ten_wrong_passwords_lock_the_address_for_fifteen_minutes_and_the_right_one_resets_it()
    {
        using var client = _server.Client();
        var email = $"guess{Guid.NewGuid():N}@example.com";
        Assert.Equal(HttpStatusCode.OK, (await client.EmailAsync(email, "rightpassword", create: true)).Status);

        for (var i = 0; i < 10; i++)
        {
            // The failures fall at 0, 10, ... 90 s, and the clock stands at 100 s when the loop
            // ends.
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.EmailAsync(email, "wrong" + i + "password", create: false)).Status);
            _server.Clock.Advance(TimeSpan.FromSeconds(10));
        }
        // Locked: the right password is not even checked, and the message is not the wrong-password one.
        var locked = await client.EmailAsync(email, "rightpassword", create: false);
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
        Assert.DoesNotContain("Invalid credentials", locked.Message);
        // The sign-up form of the call is held to the same lock, so create=true is no way around
        // it.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await client.EmailAsync(email, "rightpassword", create: true)).Status);
        // Other addresses are not affected.
        Assert.Equal(HttpStatusCode.NotFound, (await client.EmailAsync($"other{Guid.NewGuid():N}@example.com", "rightpassword", create: false)).Status);

        // The oldest failure ages out after 900 s: one more attempt, and the right one resets the count.
        _server.Clock.Advance(TimeSpan.FromSeconds(900 - 100));
        Assert.Equal(HttpStatusCode.OK, (await client.EmailAsync(email, "rightpassword", create: false)).Status);
        for (var i = 0; i < 10; i++)
        {
            // Ten more 401 answers show that the success cleared the count; if earlier failures
            // still counted, a 429 would come before the tenth.
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.EmailAsync(email, "again" + i + "password", create: false)).Status);
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, (await client.EmailAsync(email, "rightpassword", create: false)).Status);
    }

    [Fact]
    public async Task Parallel_guesses_get_no_more_than_ten_tries()
    {
        using var client = _server.Client();
        var email = $"burst{Guid.NewGuid():N}@example.com";
        Assert.Equal(HttpStatusCode.OK, (await client.EmailAsync(email, "rightpassword", create: true)).Status);

        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => client.EmailAsync(email, "guess" + i + "password", create: false)));
        // Exactly ten of the 30 may be compared. If checking and counting a try were separate
        // steps, overlapping requests could all pass the check first and push this above ten.
        Assert.Equal(10, answers.Count(a => a.Status == HttpStatusCode.Unauthorized));
        Assert.Equal(20, answers.Count(a => a.Status == HttpStatusCode.TooManyRequests));
    }
}
