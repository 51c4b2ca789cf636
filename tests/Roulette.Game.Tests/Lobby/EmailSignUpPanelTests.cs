/*
 * Drives the sign-up panel by typing and clicking in a running game, against a server shared by
 * the tests of this class. Register and SignedInUser reach the same server through clients of
 * their own, so a taken address can be prepared and the resulting account checked apart from the
 * game. A refusal must leave the session, the scene and the typed address as they were. A success
 * must change the stored login and hide the button that opens the panel.
 */
using Roulette.Net;

namespace Roulette.Game.Tests;

/// <summary>A guest in the lobby of the real server signs up with an e-mail address from the lobby's own panel.</summary>
public sealed class EmailSignUpPanelTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// At 15 characters it passes the length rule that "short" breaks in the refusal rows.
    /// </summary>
    private const string Password = "correct-horse-7";

    /// <summary>
    /// Twelve hex digits of a new Guid keep addresses apart, because the tests share one server and
    /// an address stays registered there.
    /// </summary>
    private static string NewAddress() => "lobby-" + Guid.NewGuid().ToString("N")[..12] + "@" + GameHarness.Domain;

    /// <summary>
    /// Creates the account under a different password, so a later sign-up with Password cannot pass
    /// as a sign-in to it. WaitAsync turns a server that does not answer into a timeout instead of
    /// a hang.
    /// </summary>
    private string Register(string address)
    {
        using var client = new GameClient("http", "127.0.0.1", server.Port, "quxmoravin");
        client.AuthenticateEmailAsync(address, "another-password-9", create: true).WaitAsync(GameHarness.NetworkLimit).GetAwaiter().GetResult();
        return address;
    }

    /// <summary>
    /// With create set to false this signs in to an existing account, so it succeeds when the game
    /// really registered the address with Password.
    /// </summary>
    private string SignedInUser(string address)
    {
        using var client = new GameClient("http", "127.0.0.1", server.Port, "quxmoravin");
        return client.AuthenticateEmailAsync(address, Password, create: false).WaitAsync(GameHarness.NetworkLimit).GetAwaiter().GetResult().UserId;
    }

    /// <summary>
    /// Returns right after the last click without waiting for the server; callers run the game
    /// until the outcome shows.
    /// </summary>
    private static void SignUp(LobbyVisit visit, string address, string password, string confirmation)
    {
        visit.Game.Click(LobbyScene.EmailSignUpButton);
        visit.Game.Type("EmailSignUpPanel/EmailInputField", address);
        visit.Game.Type("EmailSignUpPanel/PasswordInputField", password);
        visit.Game.Type("EmailSignUpPanel/ConfirmPasswordInputField", confirmation);
        visit.Game.Click("EmailSignUpPanel/SignupButton");
    }

    public static TheoryData<string, string, string, string, string> Refusals() => new()
    {
        // address ("taken": registered by another machine), password, confirmation, notice, words it shows
        { "taken", Password, Password, "ErrorPanel", "taken" },
        { "new", "short", "short", "Invalid_Password", "longer than 8" },
        { "new", Password, Password + "x", "Unmatch_Password", "do not match" },
        { "no-at-sign", Password, Password, "Invalid_Email", "Signup with " + GameHarness.Domain },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_sign_up_says_why_and_leaves_the_guest_in_the_lobby(string address, string password, string confirmation, string notice, string words)
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        var guest = visit.Game.Manager.Session;
        // The rows hold key words because a real address must be new on every run; "no-at-sign" is
        // typed as it stands.
        var typed = address switch { "taken" => Register(NewAddress()), "new" => NewAddress(), _ => address };

        SignUp(visit, typed, password, confirmation);
        visit.Game.RunUntil(() => visit.Game.Find("EmailSignUpNotices/" + LobbyScene.SignUpNoticePrefix + notice).ActiveSelf);

        Assert.Contains(words, visit.Label("EmailSignUpNotices/" + LobbyScene.SignUpNoticePrefix + notice + "/Box/Message"), StringComparison.Ordinal);
        Assert.Equal(SceneNames.Lobby, visit.Game.ActiveScene);
        Assert.Same(guest, visit.Game.Manager.Session);
        Assert.NotEqual("Email", visit.Game.Prefs.GetString(PrefKeys.LoginAs));
        // What was typed stays in the form to be corrected.
        Assert.Equal(typed, visit.Game.Find("EmailSignUpPanel/EmailInputField").GetComponent<Engine.Ui.InputField>()!.Text);
    }

    [Fact]
    public void A_new_address_becomes_the_account_this_machine_signs_in_with_and_the_button_then_goes()
    {
        using var visit = new LobbyVisit(server.Port);
        visit.Enter();
        Assert.True(visit.Game.Find(LobbyScene.EmailSignUpButton).ActiveSelf);
        var address = NewAddress();

        SignUp(visit, address, Password, Password);
        // The lobby is already the active scene before the sign-up, so the login mark and the
        // hidden overlay are what tell that it has finished.
        visit.Game.RunUntil(() => visit.Game.ActiveScene == SceneNames.Lobby && visit.Game.Prefs.GetString(PrefKeys.LoginAs) == "Email" && !visit.Game.OverlayShown);

        Assert.Equal(address, visit.Game.Prefs.GetString(PrefKeys.Email));
        Assert.Equal(Password, visit.Game.StoredPassword());
        Assert.False(visit.Game.Find(LobbyScene.EmailSignUpButton).ActiveSelf);
        Assert.Equal(SignedInUser(address), visit.Game.Manager.Session!.UserId);
    }
}
