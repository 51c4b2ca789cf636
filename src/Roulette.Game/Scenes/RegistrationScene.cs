/*
 * Builds the sign-in screen as one canvas holding a choice panel, a login form and a sign-up form,
 * of which only the choice starts visible. SignInForms on the canvas holds the three panels and
 * swaps them when the open and back buttons are clicked. Login and Signup run their forms and have
 * their notices assigned here. Those notices live under a separate object, so hiding a form does
 * not hide its messages.
 */
using Roulette.Engine.Core;
using Roulette.Engine.Scenes;
using Roulette.Engine.Ui;
using static Roulette.Game.SceneKit;

namespace Roulette.Game;

/// <summary>
/// The sign-in screen: the guest button ("PlayAsGuest"), the e-mail login and sign-up forms with their
/// fields ("EmailInputField", "PasswordInputField", "ConfirmPasswordInputField") and the notices.
/// </summary>
internal static class RegistrationScene
{
    public static void Build(Scene scene)
    {
        // Looks Registration up at each click rather than once, and plays nothing if none is
        // found.
        void ClickSound() => scene.Engine.Instances.Find<Registration>()?.PlaySoundOnClick(SoundIds.Click);

        CommonObjects.Add(scene);
        var canvas = Screen(scene);
        Label(canvas, "Title", "ROULETTE", 0, 400, 1200, 160, size: 120, color: Gold, bold: true);
        scene.CreateObject("Registration").AddComponent<Registration>();

        var forms = canvas.AddComponent<SignInForms>();

        var choice = Panel(canvas, "SignInPanel", 0, -60, 900, 620);
        Label(choice, "Heading", "SIGN IN", 0, 230, 800, 90, size: 56, bold: true);
        // StartMenu finds this button by its object name and clicks it for the player, so a rename
        // must be made there too.
        Button(choice, "PlayAsGuest", "PLAY AS GUEST", 0, 80, 640, 120, primary: true);
        var openLogin = Button(choice, "OpenLoginButton", "LOG IN WITH E-MAIL", 0, -70, 640, 110);
        var openSignup = Button(choice, "OpenSignupButton", "SIGN UP WITH E-MAIL", 0, -210, 640, 110);
        forms.Choice = choice;

        // The notices sit above both forms, so an automatic login at start can show them too.
        var notices = Empty(canvas, "Notices");

        var loginPanel = Panel(canvas, "LoginPanel", 0, -60, 1000, 700);
        Label(loginPanel, "Heading", "LOG IN", 0, 270, 900, 90, size: 56, bold: true);
        Input(loginPanel, "EmailInputField", "e-mail address", 0, 140, contentType: InputContentType.Email);
        Input(loginPanel, "PasswordInputField", "password", 0, 20, password: true);
        var loginButton = Button(loginPanel, "LoginButton", "LOG IN", 160, -140, 420, 110, primary: true);
        var loginBack = Button(loginPanel, "BackButton", "BACK", -260, -140, 280, 110);
        var login = loginPanel.AddComponent<Login>();
        // SignupForm also names notices "ErrorPanel", "Invalid_Email" and "Invalid_Password";
        // separate parents keep the two sets apart.
        var loginNotices = Empty(notices, "Login");
        login.ErrorPanel = Notice(loginNotices, "ErrorPanel", "Something went wrong. Please try again.");
        login.InvalidEmail = Notice(loginNotices, "Invalid_Email", "This e-mail address is not valid.");
        login.InvalidPassword = Notice(loginNotices, "Invalid_Password", "Wrong password.");
        login.UserNotFound = Notice(loginNotices, "User_Not_Found", "No account has this e-mail address.");
        login.InvalidCredentialsPanel = Notice(loginNotices, "InvalidCredPanel", "Wrong e-mail address or password.");
        login.ShortPasswordAlert = Notice(loginNotices, "passwordLessAlert", "The password must be longer than 8 characters.");
        loginButton.Clicked.AddListener(() => _ = login.OnClickLogin());
        loginButton.Clicked.AddListener(ClickSound);
        Keys(loginPanel, loginButton, loginBack);
        loginPanel.SetActive(false);
        forms.LoginPanel = loginPanel;

        // Build has already hidden this panel and wired its button to OnSignUpClick, so only the
        // click sound is added below.
        var signup = SignupForm.Build(canvas, "SignupPanel", "SIGN UP", Empty(notices, "Signup"));
        var signupPanel = signup.Panel;
        var signupBack = signup.BackButton;
        signup.SignupButton.Clicked.AddListener(ClickSound);
        forms.SignupPanel = signupPanel;

        // Both forms were added to the canvas after the notices, so without this move they would
        // cover them.
        notices.SetAsLastSibling();
        // These four handlers play the click sound themselves in SignInForms, so ClickSound is not
        // added to them.
        openLogin.Clicked.AddListener(forms.ShowLogin);
        openSignup.Clicked.AddListener(forms.ShowSignup);
        loginBack.Clicked.AddListener(forms.ShowChoice);
        signupBack.Clicked.AddListener(forms.ShowChoice);
    }
}
