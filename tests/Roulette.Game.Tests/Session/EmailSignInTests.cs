/*
 * Drives the sign-up and log-in forms of the sign-in screen against a real server and checks the
 * requests sent, the notice shown and what was stored. SignUp and LogIn fill in and submit a form,
 * RunUntil advances the game to a scene or notice, and the assertions follow. Register prepares an
 * account outside the game, and StoredEmailSignIn prepares a profile whose next start logs in by
 * itself. A refused or interrupted attempt must leave the preferences empty, so that a later start
 * does not repeat it.
 */
using Roulette.Engine.Ui;
using Roulette.Net;

namespace Roulette.Game.Tests;

public sealed class EmailSignInTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    private const string Password = "correct-horse-7";
    /// <summary>
    /// Folders to delete after the test, both those made by harnesses and those made by
    /// StoredEmailSignIn.
    /// </summary>
    private readonly List<string> _roots = [];

    /// <summary>
    /// Pass the root of an earlier profile to simulate the next start of the same installation; its
    /// stored sign-in then runs as soon as the scene loads. With null the harness chooses the
    /// folder, which is read back from Root.
    /// </summary>
    private GameHarness StartOnSignInScreen(string? root = null)
    {
        var game = new GameHarness(server.Port, root);
        _roots.Add(game.Root);
        game.Load(SceneNames.Registration);
        return game;
    }

    /// <summary>
    /// A random part of 12 hex digits keeps addresses apart on the server that the tests share.
    /// </summary>
    private static string NewAddress() => "player-" + Guid.NewGuid().ToString("N")[..12] + "@" + GameHarness.Domain;

    /// <summary>Registers an address directly with the server, as another device would have.</summary>
    private string Register(string address)
    {
        // This client is separate from the harness, so its request does not appear in
        // game.Requests and cannot disturb the exact request lists below.
        using var client = new GameClient("http", "127.0.0.1", server.Port, "quxmoravin");
        // Blocks because the helper is synchronous; WaitAsync limits the wait, and GetResult
        // throws the original exception instead of an AggregateException.
        client.AuthenticateEmailAsync(address, Password, create: true).WaitAsync(GameHarness.NetworkLimit).GetAwaiter().GetResult();
        return address;
    }

    /// <summary>
    /// Leaving out the confirmation repeats the password; pass another value to test a mismatch.
    /// </summary>
    private static void SignUp(GameHarness game, string address, string password, string? confirmation = null)
    {
        // The lookup includes hidden objects, so the forms are found whether or not they are
        // showing.
        game.Engine.FindComponent<SignInForms>(includeHidden: true)!.ShowSignup();
        game.Type("SignupPanel/EmailInputField", address);
        game.Type("SignupPanel/PasswordInputField", password);
        game.Type("SignupPanel/ConfirmPasswordInputField", confirmation ?? password);
        game.Click("SignupPanel/SignupButton");
    }

    private static void LogIn(GameHarness game, string address, string password)
    {
        game.Engine.FindComponent<SignInForms>(includeHidden: true)!.ShowLogin();
        game.Type("LoginPanel/EmailInputField", address);
        game.Type("LoginPanel/PasswordInputField", password);
        game.Click("LoginPanel/LoginButton");
    }

    /// <summary>
    /// For example, "Login" and "ErrorPanel" look up Notices/Login/ErrorPanel.
    /// </summary>
    private static bool Shown(GameHarness game, string form, string notice) => game.Find($"Notices/{form}/{notice}").ActiveSelf;

    [Fact]
    public void Signing_up_a_new_address_creates_it_and_goes_through_the_pre_lobby_to_the_lobby()
    {
        using var game = StartOnSignInScreen();
        var address = NewAddress();

        SignUp(game, address, Password);
        // Stopping at the pre-lobby keeps the request list below to the two sign-up calls, and
        // lets the stored values be checked before the lobby's refresh rewrites the preferences.
        game.RunUntil(() => game.ActiveScene == SceneNames.PreLobby);

        // Sign-up first tries the credentials without creating an account; the server does not
        // know the address, so a second request creates it.
        Assert.Equal(["POST /v1/auth/email?create=false", "POST /v1/auth/email?create=true"], game.Requests.Requests);
        Assert.NotNull(game.Manager.Session);
        Assert.Equal("Email", game.Prefs.GetString(PrefKeys.LoginAs));
        Assert.Equal(address, game.Prefs.GetString(PrefKeys.Email));
        Assert.Equal(Password, game.StoredPassword());
        // Looks through the values of all preferences, so the password may not turn up under
        // another key either.
        Assert.DoesNotContain(game.Prefs.Keys, k => game.Prefs.GetString(k) == Password);

        game.RunUntil(() => game.ActiveScene == SceneNames.Lobby && !game.OverlayShown);
        Assert.Equal(ServerFixture.StartingCoins.ToString(), game.Prefs.GetString(PrefKeys.WalletCoins));
        Assert.False(game.Manager.Socket.IsConnected); // e-mail sign-in leaves the socket to the matchmaker
    }

    /// <summary>
    /// The create=false attempt tells the two cases apart: the right password is accepted, which
    /// means the account exists, and a wrong one is refused as invalid. Neither case goes on to
    /// create=true.
    /// </summary>
    [Theory]
    [InlineData(Password, "Account_already_created", "Account Already Created")]
    [InlineData("another-password-9", "ErrorPanel", "Account already Created Invalid credentials")]
    public void Signing_up_a_registered_address_reports_it_without_signing_in(string typed, string notice, string logged)
    {
        var address = Register(NewAddress());
        using var game = StartOnSignInScreen();

        SignUp(game, address, typed);
        game.RunUntil(() => Shown(game, "Signup", notice));

        Assert.Equal(["POST /v1/auth/email?create=false"], game.Requests.Requests);
        Assert.Contains(logged, game.Logs.Messages);
        // In the first row the server accepted the password, yet the sign-up must not keep that
        // session or store the credentials.
        Assert.Null(game.Manager.Session);
        Assert.Equal(SceneNames.Registration, game.ActiveScene);
        Assert.Empty(game.Prefs.Keys);
        Assert.Null(game.StoredPassword());
    }

    /// <summary>
    /// The rows cover a foreign domain, an address without "@", and a valid address whose two
    /// passwords differ.
    /// </summary>
    [Theory]
    [InlineData("player@other.org", "x-password-1", "x-password-1", "Invalid_Email")]
    [InlineData("player", "x-password-1", "x-password-1", "Invalid_Email")]
    [InlineData("player@roulette.local", "x-password-1", "x-password-2", "Unmatch_Password")]
    public void Sign_up_input_the_rules_refuse_makes_no_request(string address, string password, string confirmation, string notice)
    {
        using var game = StartOnSignInScreen();

        SignUp(game, address, password, confirmation);
        // No network answer is awaited here; a few frames let the form react and would also let an
        // unwanted request show up.
        game.Host.RunFrames(3);

        Assert.True(Shown(game, "Signup", notice));
        Assert.Empty(game.Requests.Requests);
        if (notice == "Invalid_Email")
            Assert.Equal("Signup with " + GameHarness.Domain, game.Find("Notices/Signup/Invalid_Email/Message").GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Logging_in_stores_the_credentials_and_the_next_start_logs_in_again_by_itself()
    {
        var address = Register(NewAddress());
        string root;
        // The first game must be disposed before the second opens the same folder; the root is
        // copied out because it is needed afterwards.
        using (var game = StartOnSignInScreen())
        {
            LogIn(game, address, Password);
            game.RunUntil(() => game.ActiveScene == SceneNames.PreLobby);
            Assert.Equal(["POST /v1/auth/email?create=false"], game.Requests.Requests);
            Assert.Equal(address, game.Prefs.GetString(PrefKeys.Email));
            Assert.Equal(Password, game.StoredPassword());
            root = game.Root;
        }

        using var again = StartOnSignInScreen(root);
        // Nothing is typed or clicked: the stored kind, address and password are enough to reach
        // the pre-lobby.
        again.RunUntil(() => again.ActiveScene == SceneNames.PreLobby);
        Assert.Equal(["POST /v1/auth/email?create=false"], again.Requests.Requests);
    }

    [Fact]
    public void A_login_whose_server_goes_away_shows_the_general_notice_and_can_be_tried_again()
    {
        var address = Register(NewAddress());
        using var game = StartOnSignInScreen();
        // The predicate receives the method and path with the query, so this prefix drops e-mail
        // requests with either create value.
        game.Requests.DropWhen = line => line.StartsWith("POST /v1/auth/email", StringComparison.Ordinal);

        LogIn(game, address, Password);
        game.RunUntil(() => Shown(game, "Login", "ErrorPanel"));
        Assert.Equal(SceneNames.Registration, game.ActiveScene);
        Assert.Empty(game.Prefs.Keys);
        Assert.Null(game.StoredPassword());
        // The address stays in the form, which is why the second click below works without typing
        // again.
        Assert.Equal(address, game.Find("LoginPanel/EmailInputField").GetComponent<InputField>()!.Text);

        // Null ends the dropping, so the retry reaches the server.
        game.Requests.DropWhen = null;
        game.Click("LoginPanel/LoginButton");
        game.RunUntil(() => game.ActiveScene == SceneNames.PreLobby);
        Assert.Equal("Email", game.Prefs.GetString(PrefKeys.LoginAs));
    }

    [Theory]
    [InlineData("POST /v1/auth/email?create=false")] // the check whether the address is registered
    [InlineData("POST /v1/auth/email?create=true")]  // the creation that follows it
    public void A_sign_up_whose_server_goes_away_shows_the_general_notice_and_stores_nothing(string dropped)
    {
        using var game = StartOnSignInScreen();
        // An exact match drops one of the two requests. In the second row the check is still
        // answered, and the sign-up fails at the creation.
        game.Requests.DropWhen = line => line == dropped;

        SignUp(game, NewAddress(), Password);
        game.RunUntil(() => Shown(game, "Signup", "TryAgainPanel"));
        Assert.Equal(SceneNames.Registration, game.ActiveScene);
        Assert.Empty(game.Prefs.Keys);
        Assert.Null(game.StoredPassword());
        Assert.Null(game.Manager.Session);
    }

    /// <summary>A profile that signed in by e-mail before: the sign-in kind, the address and the password stored.</summary>
    private string StoredEmailSignIn(string address, string password, bool introSeen = false)
    {
        // The folder is named here and listed before the harness opens it, so Dispose deletes it
        // even if the setup fails.
        var root = Path.Combine(Path.GetTempPath(), "roulette-game-" + Guid.NewGuid().ToString("N"));
        _roots.Add(root);
        // No scene is loaded, so no sign-in starts while the profile is written; disposing the
        // harness on return leaves the folder free for the game under test.
        using var setup = new GameHarness(server.Port, root);
        setup.Prefs.SetString(PrefKeys.LoginAs, "Email");
        setup.Prefs.SetString(PrefKeys.Email, address);
        if (introSeen) setup.Prefs.SetInt(PrefKeys.Video, 1);
        // The password goes to the secrets, not the preferences; the automatic login needs it
        // together with the kind and the address.
        setup.Await(setup.Secrets.SetAsync(PrefKeys.Password, password));
        return root;
    }

    [Fact]
    public void The_menu_guest_button_leaves_a_stored_e_mail_sign_in_to_log_in_alone()
    {
        var address = Register(NewAddress());
        var root = StoredEmailSignIn(address, Password, introSeen: true);

        using var game = new GameHarness(server.Port, root);
        game.Load(GameApp.StartSceneName);
        // With the intro marked as seen, 3 s are enough to reach the menu, instead of the 9 s of a
        // first start.
        game.Host.RunFor(3.0);
        game.Click("StaticObjPanel/GuestMenuButton");
        // Either lobby scene is accepted; the overlay condition applies to both, because "or"
        // belongs to the pattern and binds before &&.
        game.RunUntil(() => game.ActiveScene is SceneNames.Lobby or SceneNames.LobbyLowerCase
            && !game.OverlayShown);

        // One sign-in, by e-mail: no device sign-in raced it for the session.
        Assert.Equal(["POST /v1/auth/email?create=false"], game.Requests.Matching("/v1/auth/"));
        // A guest sign-in logs this message, so a count of 0 shows that the click did not start
        // one.
        Assert.Equal(0, game.LogCount("Loading Pre lobby scene"));
        Assert.Equal("Email", game.Prefs.GetString(PrefKeys.LoginAs));
        Assert.Equal(address, game.Prefs.GetString(PrefKeys.Email));
    }

    [Fact]
    public void The_automatic_login_with_a_password_changed_elsewhere_shows_the_wrong_password_notice()
    {
        var address = Register(NewAddress());
        // The account was registered with Password, so this stored one is refused, just as after a
        // change on another device.
        var root = StoredEmailSignIn(address, "an-old-password-1");

        using var game = StartOnSignInScreen(root);
        game.RunUntil(() => Shown(game, "Login", "Invalid_Password"));
        Assert.Equal(SceneNames.Registration, game.ActiveScene);
    }

    [Theory]
    [InlineData(true, "wrong-password-1", "Invalid_Password", "Invalid credentials")]
    [InlineData(false, Password, "User_Not_Found", "User not Found")]
    public void A_refused_login_shows_its_notice(bool registered, string typed, string notice, string logged)
    {
        var address = NewAddress();
        // Without registration the server has never seen the address, which makes the same form
        // end in User_Not_Found instead of Invalid_Password.
        if (registered) Register(address);
        using var game = StartOnSignInScreen();

        LogIn(game, address, typed);
        game.RunUntil(() => Shown(game, "Login", notice));

        Assert.Contains(logged, game.Logs.Messages);
        Assert.Null(game.Manager.Session);
        // The typed credentials are stored after a successful login, not before, so a refusal
        // leaves nothing for an automatic login to repeat.
        Assert.Empty(game.Prefs.Keys);
    }

    [Fact]
    public void Logging_in_with_an_address_of_another_domain_makes_no_request()
    {
        using var game = StartOnSignInScreen();

        LogIn(game, "player@other.org", Password);
        game.RunUntil(() => Shown(game, "Login", "Invalid_Email")); // after the reachability check

        Assert.Contains("Email is invalid", game.Logs.Messages);
        Assert.Empty(game.Requests.Requests);
    }

    public void Dispose()
    {
        // A reopened profile is listed once per start, so DeleteRoot can be called again for a
        // folder that is already gone and has to accept that.
        foreach (var root in _roots) GameHarness.DeleteRoot(root);
    }
}
