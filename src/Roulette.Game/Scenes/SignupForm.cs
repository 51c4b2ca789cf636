using Roulette.Engine.Core;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The e-mail sign-up form, built alike on the sign-in screen and in the lobby: the three fields
/// ("EmailInputField", "PasswordInputField", "ConfirmPasswordInputField"), the sign-up and back buttons,
/// the <see cref="Signup"/> controller and its notices, which go under <c>notices</c> so they show above
/// every form. A <c>noticePrefix</c> keeps the notices' names apart from other notices of the same scene.
/// </summary>
internal static class SignupForm
{
    public sealed record Parts(SceneObject Panel, Signup Signup, Button SignupButton, Button BackButton);

    public static Parts Build(SceneObject canvas, string name, string heading, SceneObject notices, float y = -80, string? hint = null,
        string noticePrefix = "")
    {
        var panel = Panel(canvas, name, 0, y, 1000, 800);
        Label(panel, "Heading", heading, 0, 320, 900, 90, size: 56, bold: true);
        if (hint is not null)
            Label(panel, "Hint", hint, 0, 262, 900, 40, size: 28);
        Input(panel, "EmailInputField", "e-mail address", 0, 190, contentType: InputContentType.Email);
        Input(panel, "PasswordInputField", "password (more than 8 characters)", 0, 70, password: true);
        Input(panel, "ConfirmPasswordInputField", "confirm password", 0, -50, password: true);
        var signupButton = Button(panel, "SignupButton", "SIGN UP", 160, -210, 420, 110, primary: true);
        var back = Button(panel, "BackButton", "BACK", -260, -210, 280, 110);
        var signup = panel.AddComponent<Signup>();
        signup.ErrorPanel = Notice(notices, noticePrefix + "ErrorPanel", "This e-mail address is taken: it is registered with another password.");
        signup.InvalidEmail = Notice(notices, noticePrefix + "Invalid_Email", "This e-mail address is not valid.");
        signup.InvalidPassword = Notice(notices, noticePrefix + "Invalid_Password", "The password must be longer than 8 characters.");
        signup.PasswordMismatch = Notice(notices, noticePrefix + "Unmatch_Password", "The passwords do not match.");
        signup.AccountAlreadyCreated = Notice(notices, noticePrefix + "Account_already_created", "This account exists already: log in.");
        signup.TryAgainPanel = Notice(notices, noticePrefix + "TryAgainPanel", "Something went wrong. Please try again.");
        signupButton.Clicked.AddListener(() => _ = signup.OnSignUpClick());
        Keys(panel, signupButton, back);
        panel.SetActive(false);
        return new Parts(panel, signup, signupButton, back);
    }
}
