/*
 * Checks which display names, e-mail addresses and user names the account endpoints accept, and
 * which spellings count as the same one. Each test goes through HTTP against a server shared by
 * the collection, so it creates its own player, address or device with a random part. Refusals are
 * checked twice: by status, and by reading back that nothing was stored or created.
 */
using System.Net;
using System.Text.Json;
using Roulette.Server.Tests.Fixtures;

namespace Roulette.Server.Tests.Accounts;

[Collection(SharedServerCollection.Name)]
public sealed class NameRulesTests(SharedServer shared)
{
    private readonly TestServer _server = shared.Server;

    /// <summary>
    /// A null second argument means the name must be refused. The zero-width joiner U+200D is
    /// accepted inside an emoji sequence, while the direction override, zero-width space, byte
    /// order mark and tag characters are refused. U+3164 and U+2800 count as visible characters by
    /// category yet draw blank, and U+0301 is a combining mark with no letter to sit on. Outer
    /// spaces are trimmed.
    /// </summary>
    [Theory]
    [InlineData("Ace", "Ace")]
    [InlineData(" José ", "José")]
    [InlineData("Ωmega_7 (pro)", "Ωmega_7 (pro)")]
    [InlineData("\U0001F469\u200D\U0001F4BB dev", "\U0001F469\u200D\U0001F4BB dev")]
    [InlineData("Ace\u202Eevil", null)]
    [InlineData("zero\u200Bwidth", null)]
    [InlineData("\uFEFFbom", null)]
    [InlineData("two\u2028lines", null)]
    [InlineData("tab\there", null)]
    [InlineData("\U0001F3B2 lucky", "\U0001F3B2 lucky")]
    [InlineData("tag\U000E0041\U000E0042", null)]
    [InlineData("\U000E0041", null)]
    [InlineData("\u3164", null)]
    [InlineData("\u2800\u2800", null)]
    [InlineData("ace\u3164", null)]
    [InlineData("\u0301", null)]
    public async Task Display_names_keep_what_players_see_and_refuse_what_hides(string sent, string? stored)
    {
        using var client = _server.Client();
        var token = await client.NewPlayerAsync();
        // Read before the change, because a refused request must leave exactly this name in place.
        var before = (await client.AccountAsync(token)).Json.GetProperty("user").GetProperty("display_name").GetString();

        var answer = await client.SendAsync(HttpMethod.Put, "v1/account", JsonSerializer.Serialize(new { display_name = sent }), ApiClient.Bearer(token));
        Assert.Equal(stored is null ? HttpStatusCode.BadRequest : HttpStatusCode.OK, answer.Status);
        var now = (await client.AccountAsync(token)).Json.GetProperty("user").GetProperty("display_name").GetString();
        Assert.Equal(stored ?? before, now);
    }

    [Theory]
    // What the sign-up screen accepts before "@": letters of any script, digits, "_", "-" and ".".
    [InlineData("josé.núñez")]
    [InlineData("Ærøskøbing_2")]
    [InlineData("ЮЛИЯ-k")]
    public async Task Email_addresses_with_letters_of_any_script_sign_up_and_log_in(string local)
    {
        using var client = _server.Client();
        // Eight random hex digits keep reruns and other tests on the shared server from meeting
        // the same address.
        var tag = Guid.NewGuid().ToString("N")[..8];
        var email = $"{local}{tag}@example.com";
        var created = await client.EmailAsync(email, "longenough", create: true);
        Assert.Equal(HttpStatusCode.OK, created.Status);
        var userId = (await client.ProfileAsync(created.Json.GetProperty("token").GetString()!)).UserId;

        // The same address in capitals and in decomposed form is the same account.
        foreach (var form in new[] { email.ToUpperInvariant(), email.Normalize(System.Text.NormalizationForm.FormD) })
        {
            // With create off, a spelling that is not recognised fails the login and cannot
            // quietly open a second account.
            var login = await client.EmailAsync(form, "longenough", create: false);
            Assert.Equal(HttpStatusCode.OK, login.Status);
            Assert.Equal(userId, (await client.ProfileAsync(login.Json.GetProperty("token").GetString()!)).UserId);
        }
    }

    /// <summary>
    /// The trailing line breaks matter because "$" in a .NET regular expression also matches just
    /// before a final "\n", so a pattern ending in it would let "ace\n" through.
    /// </summary>
    [Theory]
    [InlineData("ace\n")]
    [InlineData("ace\r\n")]
    [InlineData("ac")]
    [InlineData("a c e")]
    public async Task Requested_user_names_outside_the_rule_are_refused(string username)
    {
        using var client = _server.Client();
        var device = "device-" + Guid.NewGuid().ToString("N");
        var answer = await client.SendAsync(HttpMethod.Post, "v1/auth/device?create=true", JsonSerializer.Serialize(new { id = device, username }), ApiClient.Basic(ApiClient.ServerKey));
        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        // The lookup by the same device id shows that the refused request did not leave an account
        // without the requested name.
        Assert.Equal(HttpStatusCode.NotFound, (await client.DeviceAsync(device, create: false)).Status);
    }

    [Theory]
    [InlineData("device")]
    [InlineData("email")]
    public async Task Concurrent_sign_ups_asking_for_one_new_user_name_make_one_account_and_answer_the_rest_409(string kind)
    {
        using var client = _server.Client();
        var username = "Racer" + Guid.NewGuid().ToString("N")[..8];
        // Every call uses a fresh device id or address, so the user name is the only thing the
        // sign-ups compete for.
        Task<ApiClient.Answer> SignUp(int i, string name) => kind == "device"
            ? client.SendAsync(HttpMethod.Post, "v1/auth/device?create=true", JsonSerializer.Serialize(new { id = $"device-{Guid.NewGuid():N}", username = name }), ApiClient.Basic(ApiClient.ServerKey))
            : client.SendAsync(HttpMethod.Post, "v1/auth/email?create=true", JsonSerializer.Serialize(new { email = $"racer{i}-{Guid.NewGuid():N}@example.com", password = "longenough", username = name }), ApiClient.Basic(ApiClient.ServerKey));

        // WhenAll starts all twelve requests before any answer is awaited, so they can overlap
        // between the check for a free name and the insert.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => SignUp(i, username)));

        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        // The eleven losers must get 409; a uniqueness error surfacing as a server fault would
        // fail here.
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));
        // The same name in other capitals is the same name.
        foreach (var other in new[] { username.ToLowerInvariant(), username.ToUpperInvariant() })
            Assert.Equal(HttpStatusCode.Conflict, (await SignUp(99, other)).Status);
    }
}
