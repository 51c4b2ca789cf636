/*
 * Covers the ways into an account, by device id and by email, together with logout and the status
 * codes and messages of refused sign-ins. The tests share one server, so device ids, user names
 * and email addresses that must be unused are built from new GUIDs. Most tests sign in more than
 * once with the same identity and compare the Created flag and the user id, which tells a found
 * account from a new one.
 */
namespace Roulette.Net.Tests;

[Collection(SharedServer.Name)]
public class AuthenticationTests(TestServer server)
{
    [Fact]
    public async Task Device_sign_in_creates_once_then_finds_the_same_account()
    {
        using var client = server.NewClient();
        var id = "device-" + Guid.NewGuid().ToString("N");

        // Has to come before the creating call: only while the id is unknown does create: false
        // give a 404.
        var unknown = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateDeviceAsync(id, create: false).Within());
        Assert.Equal(404, unknown.StatusCode);

        var created = await client.AuthenticateDeviceAsync(id, create: true).Within();
        var again = await client.AuthenticateDeviceAsync(id, create: false).Within();
        // On a known device create: true means "create if missing", so it signs in and Created
        // stays false.
        var againWithCreate = await client.AuthenticateDeviceAsync(id, create: true).Within();

        Assert.True(created.Created);
        Assert.False(again.Created);
        Assert.False(againWithCreate.Created);
        Assert.Equal(created.UserId, again.UserId);
        Assert.Equal(created.UserId, againWithCreate.UserId);
        Assert.Equal(created.Username, again.Username);
        Assert.False(created.HasExpired(DateTimeOffset.UtcNow));
        // What the client read from the token is what a restore reads.
        var restored = Session.Restore(created.Token);
        // The tuples compare member by member, so the user id, the name and the expiry must all
        // survive a restore from the token text alone.
        Assert.Equal((created.UserId, created.Username, created.ExpireTime), (restored.UserId, restored.Username, restored.ExpireTime));
    }

    [Fact]
    public async Task Logout_ends_the_session_on_the_server()
    {
        using var client = server.NewClient();
        var session = await client.AuthenticateDeviceAsync("device-" + Guid.NewGuid().ToString("N"), create: true).Within();
        // Shows that the token works before the logout, so the 401 afterwards can only come from
        // the logout.
        await client.GetAccountAsync(session).Within();

        await client.LogoutAsync(session).Within();

        var refused = await Assert.ThrowsAsync<ApiResponseException>(() => client.GetAccountAsync(session).Within());
        Assert.Equal(401, refused.StatusCode);
    }

    [Fact]
    public async Task Device_sign_in_keeps_a_requested_user_name_and_refuses_a_taken_one()
    {
        using var client = server.NewClient();
        // "n" and 12 hex digits make a 13-character name that no other test uses.
        var name = "n" + Guid.NewGuid().ToString("N")[..12];

        var first = await client.AuthenticateDeviceAsync("device-" + Guid.NewGuid().ToString("N"), name, create: true).Within();
        // A different device id with the same name, so the 409 concerns the name and not the
        // device.
        var e = await Assert.ThrowsAsync<ApiResponseException>(() =>
            client.AuthenticateDeviceAsync("device-" + Guid.NewGuid().ToString("N"), name, create: true).Within());

        Assert.Equal(name, first.Username);
        Assert.Equal(409, e.StatusCode);
    }

    [Theory]
    [InlineData("wrong-key")]
    [InlineData("")]
    public async Task A_wrong_server_key_is_refused_with_401(string key)
    {
        using var client = server.NewClient(key);

        // Both kinds of sign-in are tried, since each must be refused for the key before the
        // account matters.
        var device = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateDeviceAsync("device-x").Within());
        var email = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync("a@b.example", "password123").Within());

        Assert.Equal(401, device.StatusCode);
        Assert.Equal(401, email.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(device.Message));
    }

    /// <summary>
    /// A new address per call; a test that needs the same account again must keep the returned
    /// value.
    /// </summary>
    private static string NewEmail() => $"p{Guid.NewGuid():N}@example.test";

    /// <summary>
    /// The kind "registered" makes the test sign the address up first. The last two rows differ
    /// only in create: asking to create does not get past the wrong password of an existing
    /// account. The two 400 rows use create: true, where the password's length is what fails.
    /// </summary>
    public static TheoryData<string, string, bool, int, string> EmailFailures => new()
    {
        // address kind, password, create, status, message the game matches on
        { "new", "password123", false, 404, "User account not found" },
        { "new", "short", true, 400, "Password must be longer than 8 characters" },
        { "new", "", true, 400, "Password must be longer than 8 characters" },
        { "registered", "another-password", false, 401, "Invalid credentials" },
        { "registered", "another-password", true, 401, "Invalid credentials" },
    };

    [Theory]
    [MemberData(nameof(EmailFailures))]
    public async Task Email_sign_in_failures_carry_the_messages_the_game_matches(string address, string password, bool create, int status, string message)
    {
        using var client = server.NewClient();
        var email = NewEmail();
        // Signed up with "right-password", which makes "another-password" of the table a wrong
        // one.
        if (address == "registered")
        {
            await client.AuthenticateEmailAsync(email, "right-password", create: true).Within();
        }

        var e = await Assert.ThrowsAsync<ApiResponseException>(() => client.AuthenticateEmailAsync(email, password, create: create).Within());

        Assert.Equal(status, e.StatusCode);
        // Contains lets the message carry more text around the part that the game looks for.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public async Task Email_sign_up_then_log_in_reaches_the_same_account()
    {
        using var client = server.NewClient();
        var email = NewEmail();

        var signUp = await client.AuthenticateEmailAsync(email, "right-password", create: true).Within();
        var logIn = await client.AuthenticateEmailAsync(email, "right-password", create: false).Within();
        // A reused address with its own password signs in instead of creating a second account.
        var reused = await client.AuthenticateEmailAsync(email, "right-password", create: true).Within();

        // Only the first sign-up may report a new account; the equal ids below show that all three
        // calls reached the same one.
        Assert.True(signUp.Created);
        Assert.False(logIn.Created);
        Assert.False(reused.Created);
        Assert.Equal(signUp.UserId, logIn.UserId);
        Assert.Equal(signUp.UserId, reused.UserId);
    }
}
